/*
 * Animates a scene from references that ShowcaseScene fills in while building. Start records where
 * each bee rests, and Update then runs everything from the engine's clock: the safe-area layout
 * and progress bar first, then, only when Lively is set, the bees and the timed effects. OnPlay is
 * separate, driven by the button's click, and shares only the audio source, clips and play label.
 * Bees must be assigned before Start runs.
 */
using System.Globalization;
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Platform;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Content;

/// <summary>Keeps the showcase alive: bees bob, the progress bar fills, the particle looks take turns, the play button answers.</summary>
public sealed class ShowcaseDirector : Component
{
    /// <summary>
    /// Holds one rest position per bee, by the same index as Bees; Update reads both together, so
    /// Bees must not grow after Start.
    /// </summary>
    private Vector3[] _homes = Array.Empty<Vector3>();
    private float _nextEffect = 0.4f;
    private int _effect;
    /// <summary>
    /// Must match the "1,250" that BuildUi writes, because the label is rewritten only when coins
    /// are added.
    /// </summary>
    private int _coins = 1250;
    private int _plays;

    public Transform[] Bees { get; set; } = Array.Empty<Transform>();

    public bool Lively { get; set; } = true;

    public ParticleEffect[] Effects { get; set; } = Array.Empty<ParticleEffect>();

    public AudioSource? Audio { get; set; }

    public AudioClip[] Clips { get; set; } = Array.Empty<AudioClip>();

    public UiImage? Progress { get; set; }

    public UiText? CoinText { get; set; }

    public UiText? PlayText { get; set; }

    public UiRect? TopBar { get; set; }

    public UiRect? PlayButton { get; set; }

    /// <summary>The play button's click: counts, cheers and pulses.</summary>
    public void OnPlay()
    {
        _plays++;
        if (PlayText is not null)
        {
            PlayText.Text = _plays % 2 == 1 ? "GO!" : "TAP TO PLAY";
        }
        Engine.Haptics.Pulse(HapticKind.Success);
        // The cheer is the third clip, so with fewer than three the click stays silent.
        if (Audio is not null && Clips.Length > 2)
        {
            Audio.PlayOneShot(Clips[2]);
        }
    }

    protected override void Start()
    {
        _homes = new Vector3[Bees.Length];
        for (int i = 0; i < Bees.Length; i++)
        {
            _homes[i] = Bees[i].LocalPosition;
        }
    }

    protected override void Update()
    {
        float t = (float)Engine.Time.Time;
        KeepInSafeArea();
        if (Progress is not null)
        {
            // Climbs from 0.15 towards 1 over 12.5 seconds, then drops back; at t = 6.25 it is
            // 0.15 + 0.85 * 0.5 = 0.575.
            Progress.FillAmount = 0.15f + 0.85f * ((t * 0.08f) % 1f);
        }
        if (!Lively)
        {
            return;
        }
        for (int i = 0; i < Bees.Length; i++)
        {
            Vector3 h = _homes[i];
            // Offsets are added to the rest position, not the current one, so bees cannot drift;
            // the index shifts the phase to keep neighbours out of step.
            Bees[i].LocalPosition = h + new Vector3(MathF.Sin(t * 1.3f + i) * 0.06f, MathF.Sin(t * 2.1f + i * 0.7f) * 0.12f, 0f);
        }
        if (t >= _nextEffect && Effects.Length > 0)
        {
            ParticleEffect e = Effects[_effect % Effects.Length];
            e.Play();
            if (Audio is not null && Clips.Length > 0)
            {
                // Effect and clip share one counter but wrap by their own lengths, so they stay
                // paired only while both arrays are equally long.
                AudioClip clip = Clips[_effect % Clips.Length];
                Audio.PlayOneShot(clip, 0.6f);
            }
            if (e.Preset == "coin_blast" && CoinText is not null)
            {
                _coins += 25;
                CoinText.Text = _coins.ToString("N0", CultureInfo.InvariantCulture);
            }
            _effect++;
            _nextEffect = t + 0.7f;
        }
    }

    // The bar and the button keep clear of a notch and a home bar when the screen reports them.
    private void KeepInSafeArea()
    {
        Screen screen = Engine.UI.Screen;
        Canvas? canvas = TopBar?.GameObject.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return;
        }
        float scale = canvas.ScaleFactor;
        float topInset = (screen.Height - screen.SafeArea.YMax) / scale;
        float bottomInset = screen.SafeArea.Y / scale;
        // Dividing by the scale turns pixels into canvas units: height 2400, safe top 2280 and
        // scale 1.5 give an inset of 80 and a bar at -100. A canvas was found, so TopBar is not
        // null here.
        TopBar!.AnchoredPosition = new Vector2(0f, -20f - topInset);
        if (PlayButton is not null)
        {
            PlayButton.AnchoredPosition = new Vector2(0f, 200f + bottomInset);
        }
    }
}
