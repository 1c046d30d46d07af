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

    /// <summary>The handle the sprite was registered under.</summary>
    public SpriteHandle Handle { get; }

    /// <summary>The registered name.</summary>
    public string Name => Handle.Name;

    /// <summary>What the presenter draws.</summary>
    public SpritePicture Picture { get; }

    /// <summary>The colour of the parts the picture leaves to its recipe (a card's face), multiplied by the image's tint; white for plain shapes.</summary>
    public Color Face { get; }

    /// <summary>False draws the picture dimmed, as something that cannot be had now.</summary>
    public bool Lit { get; }
}
