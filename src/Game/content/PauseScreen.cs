using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>
/// Builds the level's pause menu on a canvas of its own, above the level screen and the ad buttons
/// and below a full-screen advert: a dimmed blocker, the pause panel, the quit question and the
/// settings panel, plus the pause button in the play screen's top bar and the settings button of
/// the start screen. Each panel keeps the very middle of the screen free of buttons, where Space
/// taps when no button answers to it.
/// </summary>
internal static class PauseScreen
{
    /// <summary>Above the ad buttons' canvas, below the full-screen advert's.</summary>
    public const int SortOrder = 500;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 ButtonSize = new(560f, 140f);
    private static readonly Color Dim = new(0.04f, 0.03f, 0.1f, 0.6f);
    private static readonly Color Card = Ui.Panel.WithAlpha(0.97f);
    private static readonly Color Ink = Color.FromBytes(40, 32, 70);
    private static readonly Color Track = Color.White.WithAlpha(0.16f);

    /// <summary>
    /// The menu of one scene. In a level, <paramref name="gameplay"/> is the play screen's top bar,
    /// which the pause button joins, and the start screen gets its settings button; without one
    /// (the showcase, the ads demo) the menu opens from the keys only.
    /// </summary>
    public static PauseMenu Build(EngineContext c, Transform? gameplay, LevelSettings settings)
    {
        var root = new GameObject(c, "PauseCanvas");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        PauseMenu menu = root.AddComponent<PauseMenu>();
        menu.Request = settings.OpenPanel;

        // The start screen's button lies under the blocker; the blocker covers the whole screen,
        // notch included; the panels keep to the safe area above it.
        if (gameplay is not null)
        {
            Transform hud = SafeArea(c, root, "Hud");
            // In the top band's first row, where the restart button stands once the level runs.
            menu.StartSettingsButton = IconButton(c, hud, "SettingsButton", new Vector2(0f, 1f), new Vector2(85f, -85f), 110f, Gear);
        }
        GameObject blocker = UiBuild.Stretch(c, root.Transform, "Blocker");
        UiBuild.Image(blocker, Dim, raycast: true);
        menu.Blocker = blocker;
        Transform s = SafeArea(c, root, "SafeArea");

        BuildPausePanel(c, s, menu);
        BuildQuitPanel(c, s, menu);
        menu.Settings = BuildSettingsPanel(c, s, settings.NoShake);
        if (gameplay is not null)
        {
            // Under the coin counter, in the right end of the top band's second row that the ad offers leave free.
            menu.PauseButton = IconButton(c, gameplay, "PauseButton", new Vector2(1f, 0.5f), new Vector2(-85f, -128f), 100f, PauseBars);
        }
        // Closed from the first frame on: the menu's Start, which closes them too, runs a frame
        // after the scene is built, and that frame would draw every panel over the start screen.
        blocker.SetActive(false);
        menu.PausePanel?.SetActive(false);
        menu.QuitPanel?.SetActive(false);
        menu.Settings.GameObject.SetActive(false);
        return menu;
    }

    private static Transform SafeArea(EngineContext c, GameObject root, string name)
    {
        GameObject safe = UiBuild.Stretch(c, root.Transform, name);
        AdaptiveUi fit = safe.AddComponent<AdaptiveUi>();
        fit._panel = safe.GetComponent<UiRect>();
        fit.canvas = root.GetComponent<Canvas>();
        return safe.Transform;
    }

    private static void BuildPausePanel(EngineContext c, Transform parent, PauseMenu menu)
    {
        // Raised a little, so the gap between RESUME and the row below lies on the middle of the screen.
        GameObject card = CardOf(c, parent, "PausePanel", new Vector2(820f, 660f), 60f);
        Title(c, card.Transform, "PAUSED", 225f);
        menu.ResumeButton = Ui.Button(c, card.Transform, "Resume", "RESUME", Middle, new Vector2(0f, 60f), new Vector2(700f, 160f), Ui.Green, 72);
        menu.ResumeButton.Shortcut = UiShortcut.Cancel;
        var half = new Vector2(340f, 140f);
        menu.SettingsButton = Ui.Button(c, card.Transform, "Settings", "SETTINGS", Middle, new Vector2(-180f, -165f), half, Ui.Blue, 56);
        menu.QuitButton = Ui.Button(c, card.Transform, "Quit", "QUIT", Middle, new Vector2(180f, -165f), half, Ui.Red, 56);
        menu.PausePanel = card;
    }

    private static void BuildQuitPanel(EngineContext c, Transform parent, PauseMenu menu)
    {
        GameObject card = CardOf(c, parent, "QuitPanel", new Vector2(820f, 640f));
        Title(c, card.Transform, "QUIT THE GAME?", 200f);
        UiBuild.Text(c, card.Transform, "Saved", "Your progress is saved.", 44, Middle, new Vector2(0f, 90f), new Vector2(760f, 60f), Ui.Cream, bold: false);
        var size = new Vector2(340f, 140f);
        menu.StayButton = Ui.Button(c, card.Transform, "Stay", "STAY", Middle, new Vector2(-190f, -170f), size, Ui.Green, 64);
        menu.StayButton.Shortcut = UiShortcut.Cancel;
        menu.ConfirmQuitButton = Ui.Button(c, card.Transform, "ConfirmQuit", "QUIT", Middle, new Vector2(190f, -170f), size, Ui.Red, 64);
        menu.ConfirmQuitButton.Shortcut = UiShortcut.Submit;
        menu.QuitPanel = card;
    }

    private static SettingsPanel BuildSettingsPanel(EngineContext c, Transform parent, bool shakeLocked)
    {
        GameObject card = CardOf(c, parent, "SettingsPanel", new Vector2(900f, 1280f));
        SettingsPanel panel = card.AddComponent<SettingsPanel>();
        panel.ShakeLocked = shakeLocked;
        Title(c, card.Transform, "SETTINGS", 540f);
        Transform t = card.Transform;
        panel.SfxDown = VolumeRow(c, t, "Sfx", "SOUND", 380f, out UiButton sfxUp, out UiText sfxValue, out UiImage sfxBar);
        panel.SfxUp = sfxUp;
        panel.SfxValue = sfxValue;
        panel.SfxBar = sfxBar;
        panel.MusicDown = VolumeRow(c, t, "Music", "MUSIC", 220f, out UiButton musicUp, out UiText musicValue, out UiImage musicBar);
        panel.MusicUp = musicUp;
        panel.MusicValue = musicValue;
        panel.MusicBar = musicBar;
        panel.Mute = ToggleRow(c, t, "Mute", "MUTE", 60f);
        panel.Vibration = ToggleRow(c, t, "Vibration", shakeLocked ? "VIBRATION*" : "VIBRATION", -100f);
        panel.FullScreen = ToggleRow(c, t, "FullScreen", "FULL SCREEN", -260f);
        if (shakeLocked)
        {
            UiBuild.Text(c, t, "ShakeLocked", "* off for this run (--no-shake)", 36, Middle, new Vector2(0f, -360f), new Vector2(820f, 50f), Ui.Cream, bold: false);
        }
        panel.CloseButton = Ui.Button(c, t, "Close", "CLOSE", Middle, new Vector2(0f, -500f), ButtonSize, Ui.Blue, 64);
        panel.CloseButton.Shortcut = UiShortcut.Cancel;
        return panel;
    }

    private static GameObject CardOf(EngineContext c, Transform parent, string name, Vector2 size, float y = 0f)
    {
        GameObject card = UiBuild.Rect(c, parent, name, Middle, new Vector2(0f, y), size);
        // The card catches the pointer too, so a tap beside its buttons lands on nothing.
        UiBuild.Image(card, Card, SpriteHandle.Rounded, raycast: true);
        return card;
    }

    private static void Title(EngineContext c, Transform card, string text, float y) =>
        UiBuild.Text(c, card, "Title", text, 84, Middle, new Vector2(0f, y), new Vector2(780f, 120f), Ui.Honey);

    private static void RowLabel(EngineContext c, Transform card, string text, float y)
    {
        GameObject box = UiBuild.Rect(c, card, "Label", Middle, new Vector2(-220f, y), new Vector2(380f, 100f));
        UiBuild.Label(box, text, 50, Color.White, alignment: TextAlignment.MiddleLeft);
    }

    // The row's minus button; the plus button, the value and its bar come out.
    private static UiButton VolumeRow(EngineContext c, Transform card, string name, string label, float y, out UiButton up, out UiText value, out UiImage bar)
    {
        RowLabel(c, card, label, y);
        var step = new Vector2(100f, 100f);
        UiButton down = Ui.Button(c, card, name + "Down", "-", Middle, new Vector2(80f, y), step, Ui.Blue, 72);
        GameObject track = UiBuild.Rect(c, card, name + "Level", Middle, new Vector2(230f, y), new Vector2(180f, 80f));
        UiBuild.Image(track, Track, SpriteHandle.Rounded);
        GameObject fill = UiBuild.Rect(c, track.Transform, "Fill", Middle, Vector2.Zero, new Vector2(180f, 80f));
        bar = UiBuild.Image(fill, Ui.Honey.WithAlpha(0.85f), SpriteHandle.Rounded);
        bar.Type = ImageType.Filled;
        value = UiBuild.Text(c, track.Transform, "Value", "100%", 44, Middle, Vector2.Zero, new Vector2(180f, 70f), Color.White);
        up = Ui.Button(c, card, name + "Up", "+", Middle, new Vector2(380f, y), step, Ui.Blue, 72);
        return down;
    }

    private static SettingsToggle ToggleRow(EngineContext c, Transform card, string name, string label, float y)
    {
        RowLabel(c, card, label, y);
        UiButton button = Ui.Button(c, card, name, "", Middle, new Vector2(230f, y), new Vector2(300f, 100f), Ui.Green);
        UiImage face = button.GameObject.GetComponent<UiImage>()!;
        UiText caption = UiBuild.Text(c, button.Transform, "Caption", "ON", 52, Middle, Vector2.Zero, new Vector2(300f, 90f), Color.White);
        return new SettingsToggle(button, face, caption);
    }

    private static UiButton IconButton(EngineContext c, Transform parent, string name, Vector2 anchor, Vector2 position, float size, Action<EngineContext, Transform> icon)
    {
        UiButton button = Ui.Button(c, parent, name, "", anchor, position, new Vector2(size, size), Ui.Panel);
        icon(c, button.Transform);
        return button;
    }

    // Two upright bars.
    private static void PauseBars(EngineContext c, Transform button)
    {
        foreach (float x in new[] { -16f, 16f })
        {
            GameObject bar = UiBuild.Rect(c, button, "Bar", Middle, new Vector2(x, 0f), new Vector2(20f, 58f));
            UiBuild.Image(bar, Color.White, SpriteHandle.Rounded);
        }
    }

    // A cog: eight teeth round a disc with a hole.
    private static void Gear(EngineContext c, Transform button)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            GameObject tooth = UiBuild.Rect(c, button, "Tooth", Middle, new Vector2(MathF.Cos(a) * 29f, MathF.Sin(a) * 29f), new Vector2(18f, 18f));
            UiBuild.Image(tooth, Color.White, SpriteHandle.Rounded);
        }
        GameObject disc = UiBuild.Rect(c, button, "Disc", Middle, Vector2.Zero, new Vector2(50f, 50f));
        UiBuild.Image(disc, Color.White, SpriteHandle.Ellipse);
        GameObject hole = UiBuild.Rect(c, button, "Hole", Middle, Vector2.Zero, new Vector2(20f, 20f));
        UiBuild.Image(hole, Ink, SpriteHandle.Ellipse);
    }
}
