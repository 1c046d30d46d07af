using Swarmline.Engine.Storage;

namespace Swarmline.Engine.Tests.Storage;

/// <summary>
/// A disk that stops a write at a chosen step: with an <see cref="IOException"/> (a failing disk) or a
/// <see cref="SimulatedKill"/> (the process dies there). It also models what a power cut keeps: the
/// folder's entries as of its last flush, each naming a file's content as of that file's last flush.
/// </summary>
internal sealed class ScriptedDisk : DiskSeam
{
    private readonly string _folder;

    // Each entry of the folder the writes touched: the content its file had when last flushed (null: never).
    private readonly Dictionary<string, byte[]?> _live = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]?> _durable;
    private string? _lastTemp;

    // Flushed while the store held it open (and locked): read once it is closed.
    private string? _syncedUnread;
    private int _seen;

    public ScriptedDisk(string folder)
    {
        _folder = folder;
        foreach (string file in Directory.GetFiles(folder))
        {
            _live[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        _durable = new Dictionary<string, byte[]?>(_live, StringComparer.Ordinal);
    }

    /// <summary>The step to stop at, on its <see cref="Occurrence"/>-th time (1 = the first); null never stops.</summary>
    public DiskStep? StopAt { get; set; }

    public int Occurrence { get; set; } = 1;

    /// <summary>What stopping throws; a kill unless told otherwise.</summary>
    public Func<Exception> Failure { get; set; } = () => new SimulatedKill();

    public bool Stopped { get; private set; }

    public override void At(DiskStep step, string path)
    {
        if (step == DiskStep.TempWritten)
        {
            // A new write reuses the temporary file's name: the one flushed before is gone.
            _syncedUnread = null;
        }
        else if (step != DiskStep.TempSynced)
        {
            ReadSynced();
        }
        Track(step, Path.GetFileName(path));
        if (step == StopAt && ++_seen == Occurrence)
        {
            Stopped = true;
            StopAt = null;
            throw Failure();
        }
    }

    /// <summary>Puts the folder back to what a power cut at this moment would leave of the store's files.</summary>
    public void CutPower()
    {
        ReadSynced();
        foreach (string file in Directory.GetFiles(_folder, KeyValueStore.FileName + "*"))
        {
            File.Delete(file);
        }
        foreach ((string name, byte[]? content) in _durable)
        {
            // A file created but never flushed comes back empty.
            File.WriteAllBytes(Path.Combine(_folder, name), content ?? []);
        }
    }

    private void ReadSynced()
    {
        if (_syncedUnread is not null && _live.ContainsKey(_syncedUnread))
        {
            string file = Path.Combine(_folder, _syncedUnread);
            if (File.Exists(file))
            {
                _live[_syncedUnread] = File.ReadAllBytes(file);
            }
        }
        _syncedUnread = null;
    }

    private void Track(DiskStep step, string name)
    {
        switch (step)
        {
            case DiskStep.TempWritten:
                _lastTemp = name;
                _live[name] = null;
                break;
            case DiskStep.TempSynced:
                _syncedUnread = name;
                break;
            case DiskStep.Kept:
                _live[name] = _live[KeyValueStore.FileName];
                break;
            case DiskStep.Renamed:
                _live[name] = _live[_lastTemp!];
                _live.Remove(_lastTemp!);
                break;
            case DiskStep.FolderSynced:
                _durable = new Dictionary<string, byte[]?>(_live, StringComparer.Ordinal);
                break;
        }
    }
}
