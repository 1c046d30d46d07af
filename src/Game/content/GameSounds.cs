using Swarmline.Engine.Audio;
using static Swarmline.Engine.Audio.ToneSynth;

namespace Swarmline.Game.Content;

/// <summary>The game's sound effects, made from tones and noise when the presenter loads them.</summary>
public static class GameSounds
{
    private static readonly float[] GoalNotes = [523.25f, 659.25f, 783.99f];
    private static readonly float[] WinNotes = [523.25f, 659.25f, 783.99f, 1046.5f];

    /// <summary>Every sound the game plays, registered at boot.</summary>
    public static SoundCatalog Catalog { get; } = new();

    /// <summary>A short wooden knock: a falling sine with a fast decay.</summary>
    public static SoundHandle Puck { get; } = Catalog.Add("puck", () => Render(0.09f, t => Sine(Sweep(t, 900f, 380f, 0.09f)) * Decay(t, 30f)));

    public static SoundHandle Goal { get; } = Catalog.Add("goal", () => Notes(GoalNotes, 0.09f, 0.2f));

    public static SoundHandle Lose { get; } = Catalog.Add("lose", () => Render(0.6f, t => Square(Sweep(t, 330f, 150f, 0.6f)) * 0.35f * Decay(t, 3.5f)));

    public static SoundHandle Win { get; } = Catalog.Add("win", () => Notes(WinNotes, 0.12f, 0.45f));

    public static SoundHandle Coin { get; } = Catalog.Add("coin", () => Render(0.28f, t => Sine(t < 0.07f ? 987.77f * t : 987.77f * 0.07f + 1318.5f * (t - 0.07f)) * Decay(t, 9f)));

    public static SoundHandle Pop { get; } = Catalog.Add("pop", () => Render(0.08f, t => (Sine(Sweep(t, 600f, 180f, 0.08f)) * 0.7f + Noise(t) * 0.3f) * Decay(t, 45f)));
}
