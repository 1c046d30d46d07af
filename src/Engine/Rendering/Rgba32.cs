namespace Swarmline.Engine.Rendering;

/// <summary>A vertex colour as four bytes, the layout the GPU takes it in.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white, the colour that keeps a tint's own.</summary>
    public static Rgba32 White => new(255, 255, 255);

    /// <summary>Each colour channel times <paramref name="factor"/>, limited to a byte; alpha kept.</summary>
    public Rgba32 Shade(float factor) => new((byte)Math.Clamp(R * factor, 0f, 255f), (byte)Math.Clamp(G * factor, 0f, 255f), (byte)Math.Clamp(B * factor, 0f, 255f), A);
}
