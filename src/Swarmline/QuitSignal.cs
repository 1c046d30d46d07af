using System.Runtime.InteropServices;

namespace Swarmline;

/// <summary>Ctrl+C and SIGTERM ask the loop to stop at the next frame instead of killing it mid-write.</summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration? _term;
    private volatile bool _requested;

    public QuitSignal()
    {
        Console.CancelKeyPress += OnCancel;
        if (!OperatingSystem.IsWindows())
        {
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                _requested = true;
            });
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _term?.Dispose();
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _requested = true;
    }
}
