using System.Numerics;

namespace Swarmline.BareWindow;

/// <summary>
/// What to draw: a camera and instances, each a position and a uniform scale, all in raylib's frame.
/// The file is little-endian floats: camera position, target, up (3 each), vertical field of view in
/// degrees, then a 32-bit instance count and four floats (x, y, z, scale) per instance.
/// </summary>
public sealed class CardSet
{
    public const int MaxInstances = 1_000_000;

    public required Vector3 CameraPosition { get; init; }

    public required Vector3 CameraTarget { get; init; }

    public required Vector3 CameraUp { get; init; }

    public required float FieldOfView { get; init; }

    /// <summary>x, y, z and scale of each instance.</summary>
    public required Vector4[] Instances { get; init; }

    public static CardSet Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        try
        {
            Vector3 p = ReadVector(reader);
            Vector3 t = ReadVector(reader);
            Vector3 u = ReadVector(reader);
            float fov = reader.ReadSingle();
            int n = reader.ReadInt32();
            if (n is < 0 or > MaxInstances || !(fov is > 1f and < 179f))
            {
                throw new InvalidDataException($"instance count {n} or field of view {fov} out of range");
            }
            var instances = new Vector4[n];
            for (int i = 0; i < n; i++)
            {
                instances[i] = new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            }
            return new CardSet { CameraPosition = p, CameraTarget = t, CameraUp = u, FieldOfView = fov, Instances = instances };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends early");
        }
    }

    public void Write(string path)
    {
        using var writer = new BinaryWriter(File.Create(path));
        WriteVector(writer, CameraPosition);
        WriteVector(writer, CameraTarget);
        WriteVector(writer, CameraUp);
        writer.Write(FieldOfView);
        writer.Write(Instances.Length);
        foreach (Vector4 v in Instances)
        {
            writer.Write(v.X);
            writer.Write(v.Y);
            writer.Write(v.Z);
            writer.Write(v.W);
        }
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
