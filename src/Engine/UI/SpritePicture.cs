namespace Swarmline.Engine.UI;

/// <summary>
/// What the presenter draws for a sprite: plain shapes, and the pictures it draws from shapes (so no
/// image files ship). Each fills the image's rectangle and takes the image colour as its tint.
/// </summary>
public enum SpritePicture
{
    Rectangle,
    Rounded,
    Pill,
    Ellipse,

    /// <summary>A coin with a cell stamped in it.</summary>
    Coin,

    /// <summary>A hand pointing up, outlined so it reads on any ground.</summary>
    PointingHand,

    /// <summary>A circular arrow: start again.</summary>
    CircularArrow,

    Trophy,

    BrokenHeart,

    /// <summary>An offer card in the recipe's face colour with a bee on it.</summary>
    BeeCard,

    /// <summary>An offer card in the recipe's face colour with a rising stack of coins on it.</summary>
    CoinsCard,
}
