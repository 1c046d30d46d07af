namespace Swarmline.Engine.UI;

/// <summary>
/// What the presenter draws for a sprite: plain shapes, and the pictures it draws from shapes (so no
/// image files ship). Each fills the image's rectangle and takes the image colour as its tint.
/// </summary>
public enum SpritePicture
{
    /// <summary>The rectangle filled, square corners.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners.</summary>
    Rounded,
    /// <summary>A rectangle with fully round ends.</summary>
    Pill,
    /// <summary>An ellipse filling the rectangle.</summary>
    Ellipse,

    /// <summary>A coin with a cell stamped in it.</summary>
    Coin,

    /// <summary>A hand pointing up, outlined so it reads on any ground.</summary>
    PointingHand,

    /// <summary>A circular arrow: start again.</summary>
    CircularArrow,

    /// <summary>A cup on a stand: a win.</summary>
    Trophy,

    /// <summary>A heart split by a crack: a loss.</summary>
    BrokenHeart,

    /// <summary>An offer card in the recipe's face colour with a bee on it.</summary>
    BeeCard,

    /// <summary>An offer card in the recipe's face colour with a rising stack of coins on it.</summary>
    CoinsCard,
}
