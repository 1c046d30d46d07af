/*
 * Adds each picture to one shared catalog as the static properties initialise, and keeps the
 * handle that comes back, which UI code then passes to an image, as the result panels do with the
 * trophy and the broken heart.
 */
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>The level screen's pictures, registered at boot after the plain shapes every catalog holds.</summary>
public static class GameSprites
{
    private static readonly Color CardBlue = Color.FromBytes(52, 152, 255);
    private static readonly Color CardGreen = Color.FromBytes(60, 190, 95);
    private static readonly Color CardOff = Color.FromBytes(120, 118, 140);

    /// <summary>
    /// Static initialisers run from top to bottom, so the catalog and the card colours must stay
    /// above the handles; a handle moved above the catalog would call Add on null.
    /// </summary>
    public static SpriteCatalog Catalog { get; } = new();

    public static SpriteHandle Coin { get; } = Catalog.Add("coin", SpritePicture.Coin);

    public static SpriteHandle Hand { get; } = Catalog.Add("hand", SpritePicture.PointingHand);

    public static SpriteHandle Restart { get; } = Catalog.Add("restart", SpritePicture.CircularArrow);

    public static SpriteHandle Trophy { get; } = Catalog.Add("trophy", SpritePicture.Trophy);

    public static SpriteHandle BrokenHeart { get; } = Catalog.Add("broken_heart", SpritePicture.BrokenHeart);

    public static SpriteHandle UpgradeBeeOn { get; } = Catalog.Add("upgrade_bee_on", SpritePicture.BeeCard, CardBlue);

    /// <summary>
    /// Shares its drawing with the "on" card; only the grey colour and lit: false set it apart.
    /// </summary>
    public static SpriteHandle UpgradeBeeOff { get; } = Catalog.Add("upgrade_bee_off", SpritePicture.BeeCard, CardOff, lit: false);

    public static SpriteHandle UpgradeIncomeOn { get; } = Catalog.Add("upgrade_income_on", SpritePicture.CoinsCard, CardGreen);

    public static SpriteHandle UpgradeIncomeOff { get; } = Catalog.Add("upgrade_income_off", SpritePicture.CoinsCard, CardOff, lit: false);
}
