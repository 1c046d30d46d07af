namespace Swarmline.Engine.UI;

/// <summary>A registered sprite: the picture the presenter draws, its face colour (under the image's tint) and whether it shows as available.</summary>
public sealed class SpriteRecipe
{
    internal SpriteRecipe(SpriteHandle handle, SpritePicture picture, Color face, bool lit)
    {
        Handle = handle;
        Picture = picture;
        Face = face;
        Lit = lit;
    }

    public SpriteHandle Handle { get; }

    public string Name => Handle.Name;

    public SpritePicture Picture { get; }

    public Color Face { get; }

    /// <summary>False draws the picture dimmed, as something that cannot be had now.</summary>
    public bool Lit { get; }
}
