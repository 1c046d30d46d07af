using System.Runtime.InteropServices;

namespace Swarmline.Engine.Storage;

/// <summary>
/// Gives a file a second name without copying it, so a file about to be replaced can be kept under
/// another name while its own name never goes missing. Where links are not available it copies.
/// </summary>
internal static class HardLink
{
    /// <summary>Makes <paramref name="copy"/> name the file <paramref name="existing"/> names, replacing any file there.</summary>
    /// <exception cref="IOException">Neither a link nor a copy could be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Replace(string existing, string copy)
    {
        File.Delete(copy);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                if (Link(existing, copy) == 0)
                {
                    return;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall back to a copy below.
            }
        }
        // File systems without links (and other systems) get a copy: slower, the same result.
        File.Copy(existing, copy, overwrite: true);
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string linkPath);
}
