namespace Swarmline.Engine.Storage;

/// <summary>
/// Told of every step of an atomic write before the next one starts, so that tests can stop the write
/// there: throw an <see cref="IOException"/> to stand for a failing disk, or anything else to stand for
/// the process dying at that point. The real disk does nothing here.
/// </summary>
internal class DiskSeam
{
    public static readonly DiskSeam None = new();

    /// <summary><paramref name="path"/> is the file or folder the step acted on.</summary>
    public virtual void At(DiskStep step, string path)
    {
    }
}
