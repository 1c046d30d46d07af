/*
 * Judges sounds by numbers taken from their rendered samples. Samples renders a recipe by name,
 * and Signature, Rms and Onsets reduce the samples to length, pitch, loudness and attacks. Effects
 * must stay unclipped and differ from each other; music loops must have a fitting length and
 * level, a smooth seam and no silent second, and the menu track must be calmer than the play
 * track. The limits are plain thresholds, so a retuned recipe can fail without being broken.
 */
using Swarmline.Engine.Audio;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>What can be checked of a sound without listening: the rendered samples.</summary>
public sealed class GameSoundsTests
{
    // Render writes at most 0.8 of full scale: a sample there is a wave that was cut off.
    private const int ClipLevel = (int)(0.8f * short.MaxValue);

    public static readonly TheoryData<string> Effects = new(GameSounds.Catalog.Recipes.Where(r => !GameSounds.IsMusic(r.Handle)).Select(r => r.Name));

    public static readonly TheoryData<string> Music = new(GameSounds.Catalog.Recipes.Where(r => GameSounds.IsMusic(r.Handle)).Select(r => r.Name));

    private static short[] Samples(string name)
    {
        Assert.True(GameSounds.Catalog.TryFind(name, out SoundHandle handle), name);
        return GameSounds.Catalog[handle].MakeSamples();
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_Should_never_be_cut_off_at_full_scale(string name)
    {
        short[] samples = Samples(name);

        // The clip level is 26213, rounded down from 26213.6, so a sample held at the limit is
        // counted even after truncation to short.
        int clipped = samples.Count(s => Math.Abs((int)s) >= ClipLevel);
        Assert.True(clipped == 0, $"{name} has {clipped} samples at the clip level");
    }

    [Fact]
    public void Every_effect_Should_sound_different_from_every_other()
    {
        var signatures = GameSounds.Catalog.Recipes.Where(r => !GameSounds.IsMusic(r.Handle)).Select(r => (r.Name, Signature: Signature(r.MakeSamples()))).ToList();

        var alike = new List<string>();
        // The inner loop starts at i + 1, so each pair is compared once and no sound is compared
        // with itself.
        for (int i = 0; i < signatures.Count; i++)
        {
            for (int j = i + 1; j < signatures.Count; j++)
            {
                (double a, double b, double c) = signatures[i].Signature;
                (double x, double y, double z) = signatures[j].Signature;
                // Alike when length, pitch (zero crossings a second) and loudness are all within 10 per cent.
                if (Near(a, x) && Near(b, y) && Near(c, z))
                {
                    alike.Add($"{signatures[i].Name} ~ {signatures[j].Name}");
                }
            }
        }
        Assert.Empty(alike);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void A_music_loop_Should_last_long_stay_below_full_scale_and_run_from_its_end_into_its_start_without_a_jump(string name)
    {
        short[] samples = Samples(name);

        double seconds = samples.Length / (double)ToneSynth.SampleRate;
        Assert.InRange(seconds, 8.0, 30.0);
        int peak = samples.Max(s => Math.Abs((int)s));
        // The peak must lie from 16383 to 26212: loud enough to use the range, yet one below the
        // level that counts as cut off.
        Assert.InRange(peak, short.MaxValue / 2, ClipLevel - 1);
        // The seam is one more step between neighbours: no larger than the loop's own largest steps.
        int[] steps = Enumerable.Range(1, samples.Length - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).Order().ToArray();
        // The limit is the step at the 99.9% position of the sorted list, not the largest: of
        // 10,000 steps it is the one at index 9990. A few rare big jumps inside the loop therefore
        // cannot excuse a jump at the seam.
        int seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{name} jumps by {seam} at the seam; 99.9% of its steps are at most {steps[(int)(steps.Length * 0.999)]}");
        // No second of the loop is silent.
        for (int start = 0; start + ToneSynth.SampleRate <= samples.Length; start += ToneSynth.SampleRate)
        {
            // Whole seconds are measured; a rest shorter than a second at the end is not. An RMS
            // of 500 is about 1.5% of full scale.
            double rms = Rms(samples.AsSpan(start, ToneSynth.SampleRate));
            Assert.True(rms > 500, $"{name} is nearly silent from {start / ToneSynth.SampleRate} s (RMS {rms:F0})");
        }
    }

    [Fact]
    public void The_start_screen_music_Should_be_calmer_than_the_play_music()
    {
        short[] play = GameSounds.Catalog[GameSounds.PlayMusic].MakeSamples();
        short[] menu = GameSounds.Catalog[GameSounds.MenuMusic].MakeSamples();

        // Calmer: fewer attacks a second, counted as 40 ms windows much louder than the one before.
        double playOnsets = Onsets(play), menuOnsets = Onsets(menu);
        // The menu needs less than half the play music's rate, so play music without any onsets
        // would fail as well.
        Assert.True(menuOnsets < playOnsets / 2, $"start screen {menuOnsets:F1} onsets a second, play {playOnsets:F1}");
    }

    /// <summary>
    /// The tolerance is a tenth of the larger value, so the order of arguments does not matter: 1.0
    /// and 1.1 are near (0.1 against 0.11), 1.0 and 1.2 are not (0.2 against 0.12). Two zeros are
    /// near.
    /// </summary>
    private static bool Near(double a, double b) => Math.Abs(a - b) <= 0.1 * Math.Max(Math.Abs(a), Math.Abs(b));

    private static (double Seconds, double Crossings, double Rms) Signature(short[] s)
    {
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Zero counts as positive: -1, 0, 3, -2 has two crossings. A pure tone crosses twice a
            // period, so 440 Hz gives about 880 a second.
            crossings += (s[i - 1] < 0) != (s[i] < 0) ? 1 : 0;
        }
        double seconds = s.Length / (double)ToneSynth.SampleRate;
        return (seconds, crossings / seconds, Rms(s));
    }

    /// <summary>
    /// The root of the mean square: 3 and -4 give the root of 12.5, about 3.54. An empty span gives
    /// NaN, so callers pass at least one sample.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / s.Length);
    }

    private static double Onsets(short[] s)
    {
        int window = ToneSynth.SampleRate / 25;
        int onsets = 0;
        // The largest double keeps the first window from counting as an onset, as nothing comes
        // before it to compare with.
        double last = double.MaxValue;
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double rms = Rms(s.AsSpan(start, window));
            // The factor finds a jump in loudness, and the added 200 keeps faint noise after
            // silence from counting: after an RMS of 1000 a window needs more than 1500, after
            // silence more than 200.
            onsets += rms > 1.3 * last + 200 ? 1 : 0;
            last = rms;
        }
        return onsets / (s.Length / (double)ToneSynth.SampleRate);
    }
}
