using Swarmline.Engine.Audio;
using static Swarmline.Engine.Audio.ToneSynth;

namespace Swarmline.Game.Content;

/// <summary>The game's sound effects, made from tones and noise when the presenter loads them.</summary>
public static class GameSounds
{
    private static readonly float[] GoalNotes = [523.25f, 659.25f, 783.99f];
    private static readonly float[] WinNotes = [523.25f, 659.25f, 783.99f, 1046.5f];
    private static readonly float[] AddNotes = [1318.5f, 1760f];
    private static readonly float[] HoneycombNotes = [1046.5f, 1318.5f, 1568f, 2093f, 2637f];

    // The play theme's chords, one a bar (C, G, Am, F, C, G, F, G), as MIDI roots of major or minor triads.
    private static readonly int[] PlayRoots = [48, 43, 45, 41, 48, 43, 41, 43];
    private static readonly bool[] PlayMinor = [false, false, true, false, false, false, false, false];

    // The melody over them, an eighth note each (0: rest), two bars a line.
    private static readonly int[] PlayMelody =
    [
        72, 0, 76, 0, 79, 0, 76, 74, 74, 0, 71, 0, 74, 0, 79, 0,
        76, 0, 72, 0, 69, 0, 72, 76, 77, 0, 76, 0, 72, 0, 0, 0,
        72, 0, 76, 0, 79, 0, 81, 79, 79, 0, 74, 0, 71, 0, 74, 0,
        77, 0, 76, 0, 74, 0, 72, 0, 74, 0, 0, 71, 74, 0, 0, 0,
    ];

    // The start screen's slower chords (Am, F, C, G), a bar each.
    private static readonly int[] MenuRoots = [57, 53, 48, 55];
    private static readonly bool[] MenuMinor = [true, false, false, false];

    /// <summary>Every sound the game plays, registered at boot.</summary>
    public static SoundCatalog Catalog { get; } = new();

    /// <summary>A short wooden knock: a falling sine with a fast decay.</summary>
    public static SoundHandle Puck { get; } = Catalog.Add("puck", () => Render(0.09f, t => Sine(Sweep(t, 900f, 380f, 0.09f)) * Decay(t, 30f)));

    public static SoundHandle Goal { get; } = Catalog.Add("goal", () => Notes(GoalNotes, 0.09f, 0.2f));

    public static SoundHandle Lose { get; } = Catalog.Add("lose", () => Render(0.6f, t => Square(Sweep(t, 330f, 150f, 0.6f)) * 0.35f * Decay(t, 3.5f)));

    public static SoundHandle Win { get; } = Catalog.Add("win", () => Notes(WinNotes, 0.12f, 0.45f));

    public static SoundHandle Coin { get; } = Catalog.Add("coin", () => Render(0.28f, t => Sine(t < 0.07f ? 987.77f * t : 987.77f * 0.07f + 1318.5f * (t - 0.07f)) * Decay(t, 9f)));

    public static SoundHandle Pop { get; } = Catalog.Add("pop", () => Render(0.08f, t => (Sine(Sweep(t, 600f, 180f, 0.08f)) * 0.7f + Noise(t) * 0.3f) * Decay(t, 45f)));

    /// <summary>An add gate: two quick high notes going up.</summary>
    public static SoundHandle GateAdd { get; } = Catalog.Add("gate_add", () => Notes(AddNotes, 0.06f, 0.18f));

    /// <summary>A subtract gate: a triangle tone sliding down.</summary>
    public static SoundHandle GateSubtract { get; } = Catalog.Add("gate_subtract", () => Render(0.24f, t => Triangle(Sweep(t, 700f, 350f, 0.24f)) * 0.8f * Decay(t, 9f)));

    /// <summary>A divide gate: a wobbling square falling an octave.</summary>
    public static SoundHandle GateDivide { get; } = Catalog.Add("gate_divide", () => Render(0.36f, t => Square(Sweep(t, 440f, 220f, 0.36f)) * 0.3f * (0.7f + 0.3f * Sine(14f * t)) * Decay(t, 5f)));

    /// <summary>A bee and an enemy bee meet: a short noisy buzz.</summary>
    public static SoundHandle Clash { get; } = Catalog.Add("clash", () => Render(0.09f, t => (Noise(t) * 0.45f + Square(Sweep(t, 260f, 180f, 0.09f)) * 0.25f) * Decay(t, 35f)));

    /// <summary>The boss strikes: a low thud with a click on top.</summary>
    public static SoundHandle Thud { get; } = Catalog.Add("thud", () => Render(0.22f, t => (Sine(Sweep(t, 150f, 45f, 0.22f)) * 0.75f + Noise(t) * 0.2f * Decay(t, 80f)) * Decay(t, 14f)));

    /// <summary>A honeycomb cell fills: a drop of honey, a quick rising sine.</summary>
    public static SoundHandle Cell { get; } = Catalog.Add("cell", () => Render(0.13f, t => Sine(Sweep(t, 420f, 1100f, 0.13f)) * Decay(t, 24f)));

    /// <summary>The honeycomb is full: a fast run up five high notes.</summary>
    public static SoundHandle Honeycomb { get; } = Catalog.Add("honeycomb", () => Notes(HoneycombNotes, 0.05f, 0.7f));

    /// <summary>The music while a level is played: 16 s at 120 beats a minute that loops without a seam.</summary>
    public static SoundHandle PlayMusic { get; } = Catalog.Add("music_play", () => Loop(16f, PlayTheme()));

    /// <summary>The calmer start screen music: 12 s of held chords and chimes at 80 beats a minute.</summary>
    public static SoundHandle MenuMusic { get; } = Catalog.Add("music_menu", () => Loop(12f, MenuTheme()));

    /// <summary>True for the music loops, which repeat without a seam instead of ending in silence.</summary>
    public static bool IsMusic(SoundHandle sound) => sound == PlayMusic || sound == MenuMusic;

    private static ToneNote[] PlayTheme()
    {
        const float beat = 0.5f;
        var notes = new List<ToneNote>();
        for (int bar = 0; bar < PlayRoots.Length; bar++)
        {
            float at = bar * 4 * beat;
            int root = PlayRoots[bar];
            int third = root + (PlayMinor[bar] ? 3 : 4);
            int[] arpeggio = [root + 12, third + 12, root + 19, third + 12];
            for (int b = 0; b < 4; b++)
            {
                float t = at + b * beat;
                notes.Add(new ToneNote(t, 0.1f, 0f, ToneVoice.Kick, b % 2 == 0 ? 0.9f : 0.5f));
                notes.Add(new ToneNote(t + beat / 2f, 0.04f, 0f, ToneVoice.Hat, 0.12f));
                notes.Add(new ToneNote(t, beat * 0.9f, ToneNote.Midi(b == 3 ? root + 7 : root) / 2f, ToneVoice.Bass, 0.6f));
                for (int e = 0; e < 2; e++)
                {
                    notes.Add(new ToneNote(t + e * beat / 2f, beat / 2f, ToneNote.Midi(arpeggio[(2 * b + e) % 4]), ToneVoice.Pluck, 0.22f));
                }
            }
        }
        for (int i = 0; i < PlayMelody.Length; i++)
        {
            if (PlayMelody[i] != 0)
            {
                notes.Add(new ToneNote(i * beat / 2f, beat * 0.45f, ToneNote.Midi(PlayMelody[i]), ToneVoice.Bell, 0.35f));
            }
        }
        return notes.ToArray();
    }

    private static ToneNote[] MenuTheme()
    {
        const float beat = 0.75f;
        var notes = new List<ToneNote>();
        for (int bar = 0; bar < MenuRoots.Length; bar++)
        {
            float at = bar * 4 * beat;
            int root = MenuRoots[bar];
            int third = root + (MenuMinor[bar] ? 3 : 4);
            int[] chord = [root, third, root + 7];
            foreach (int note in chord)
            {
                notes.Add(new ToneNote(at, 4 * beat - 0.3f, ToneNote.Midi(note - 12), ToneVoice.Pad, 0.3f));
            }
            notes.Add(new ToneNote(at, 2 * beat, ToneNote.Midi(root - 24), ToneVoice.Bass, 0.35f));
            for (int b = 0; b < 4; b++)
            {
                notes.Add(new ToneNote(at + b * beat, beat, ToneNote.Midi(chord[b % 3] + 12), ToneVoice.Bell, b == 0 ? 0.3f : 0.18f));
            }
        }
        return notes.ToArray();
    }
}
