using System.Runtime.InteropServices;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// raylib allocates and frees an instance buffer on every instanced draw; with glibc's default
/// thresholds each of those becomes fresh pages and faults. Raising the mmap and trim thresholds
/// keeps the buffers in the heap. Linux with glibc only; elsewhere (or on musl) nothing happens.
/// </summary>
internal static partial class NativeMemoryTuning
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = Mallopt(MmapThreshold, 32 << 20);
            _ = Mallopt(TrimThreshold, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the defaults stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
