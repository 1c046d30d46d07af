/*
 * Plays levels without a sound device and judges them by the audio requests they leave behind.
 * Step advances the engine frame by frame and drains the requests into one growing list, which
 * Played then filters by kind into clip names in the order they were asked for. Load opens a level
 * and already runs two frames, so tests that care only about later sounds clear the list after it.
 * Times are given in frames of 1/60 s.
 */
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>Which sounds a level asks for, as the presenter would take them each frame.</summary>
public sealed class LevelSoundTests : IDisposable
{
    // A straight run through one gate of each kind, a fight, a boss and the finale.
    private const string Course = """
        { "length": 300, "items": [
          { "type": "gate", "z": 10, "sign": "addit", "value": 100, "width": 8 },
          { "type": "gate", "z": 20, "sign": "multi", "value": 2, "width": 8 },
          { "type": "gate", "z": 30, "sign": "subtrac", "value": 10, "width": 8 },
          { "type": "gate", "z": 40, "sign": "divis", "value": 2, "width": 8 },
          { "type": "enemyArea", "z": 55, "value": 5 },
          { "type": "bossArea", "z": 80 },
          { "type": "honeycomb", "z": 150, "length": 15 },
          { "type": "finish", "z": 170 } ] }
        """;

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so engine, store and
    /// request list start fresh and Dispose ends the engine afterwards.
    /// </summary>
    private readonly EngineContext _engine = new(3);
    private readonly List<AudioRequest> _requests = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Anything the scene should read from the store must be set before this call.
    /// </summary>
    private void Load(string json)
    {
        LevelData level = LevelLoader.Parse("Level_1.json", json);
        _engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        _engine.Scenes.LoadScene("Level_1");
        Step(2);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Step(1f / 60f);
            // Drained after each frame, as a presenter would do, and added to what is already in
            // the list.
            _engine.Audio.Drain(_requests);
        }
    }

    /// <summary>
    /// Meant for the kinds that start a clip, since it reads the clip's name without a null check.
    /// </summary>
    private List<string> Played(AudioRequestKind kind = AudioRequestKind.PlayOneShot) =>
        _requests.Where(r => r.Kind == kind).Select(r => r.Clip!.Name).ToList();

    [Fact]
    public void A_level_played_through_Should_sound_each_gate_kind_the_fight_the_boss_the_cells_the_coins_and_the_music()
    {
        // One cell short of full, so the finale completes the honeycomb.
        _engine.Store.SetInt(SaveController.FillKey, HoneycombController.CellsOf(0) - 1);
        Load(Course);
        Assert.Equal(["music_menu"], Played(AudioRequestKind.Play));

        GameManager.singleton!.RaiseStartGame();
        // Stops when the win panel appears, or after 3000 frames, 50 seconds of play, so a run
        // that gets stuck fails at the next check and does not hang.
        for (int i = 0; i < 3000 && _engine.FindObjectOfType<WinPanelController>() is null; i++)
        {
            Step(1);
        }
        // One more second collects the sounds that come after the panel has appeared.
        Step(60);

        Assert.NotNull(_engine.FindObjectOfType<WinPanelController>());
        List<string> effects = Played();
        Assert.Subset(new HashSet<string> { "gate_add", "goal", "gate_subtract", "gate_divide", "clash", "pop", "thud", "cell", "honeycomb", "coin", "win" }, effects.ToHashSet());
        Assert.Equal(1, effects.Count(e => e == "gate_divide"));
        Assert.Equal(1, effects.Count(e => e == "honeycomb"));
        Assert.Equal(["music_menu", "music_play"], Played(AudioRequestKind.Play));
        // Single also fails if the play music was requested twice. Other requests in the list may
        // have no clip, hence the null-conditional access.
        AudioRequest music = _requests.Single(r => r.Clip?.Name == "music_play");
        Assert.True(music.IsMusic && music.Loop);
        Assert.All(_requests.Where(r => r.Kind == AudioRequestKind.PlayOneShot), r => Assert.False(r.IsMusic));
        // The win stops the play music before its jingle.
        Assert.Contains(_requests, r => r.Kind == AudioRequestKind.Stop && r.Source == music.Source);
        // No request may be thrown away, or the lists above would not show all that the level
        // asked for.
        Assert.Equal(0, _engine.Audio.DroppedCount);
    }

    [Fact]
    public void Ten_thousand_bees_lost_at_once_Should_pop_once_and_then_at_most_every_70_ms()
    {
        _engine.Store.SetInt("AddBees", 10_000);
        Load("""{ "length": 400, "items": [ { "type": "finish", "z": 390 } ] }""");
        List<GameObject> bees = _engine.FindObjectOfType<PlayerController>()!._addBees;
        Assert.Equal(10_000, bees.Count);

        // Walks a copy, because the list belongs to the leader and may shrink as bees are lost,
        // which would break the loop.
        foreach (GameObject bee in bees.ToArray())
        {
            bee.GetComponent<AddBeeController>()!.TakeDamage();
        }
        // Drained without a step, so all ten thousand losses fall within the same frame.
        _engine.Audio.Drain(_requests);
        Assert.Equal(["pop"], Played());
        Step(60);

        // After another second there is still one pop, so the held-back ones are discarded and not
        // played late.
        Assert.Equal(1, Played().Count(p => p == "pop"));
        var pitches = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _engine.FindObjectOfType<AudioManager>()!.PlayBeeLost();
            // Six frames are 100 ms, longer than the 70 ms limit, so each of the three pops gets
            // through. Four frames, about 67 ms, would be too few.
            Step(6);
            // The pop just asked for is the last request in the list.
            pitches.Add(_requests[^1].Pitch);
        }
        // Pops that follow each other do not all sound at one pitch.
        Assert.Equal(3, pitches.Distinct().Count());
        // Of 10,000 losses one sounded, so at least 9,999 were held back by the limit. They are
        // counted apart from dropped requests, which must stay at zero.
        Assert.True(_engine.Audio.LimitedCount >= 9_999);
        Assert.Equal(0, _engine.Audio.DroppedCount);
    }

    [Fact]
    public void A_full_honeycomb_Should_drip_once_per_cell_as_it_fills_and_chime_after_the_last()
    {
        Load("""{ "length": 400, "items": [ { "type": "finish", "z": 390 } ] }""");
        AudioManager audio = _engine.FindObjectOfType<AudioManager>()!;
        _requests.Clear();

        // Three cells and a full honeycomb should give three drips and one chime, spread over time
        // and not all at once.
        audio.PlayFill(3, full: true);
        Step(20);
        // Nothing may sound in the first 20 frames, a third of a second. The first drip has to
        // fall in the next 10, so before half a second has passed.
        Assert.Empty(Played());
        Step(10);
        Assert.Equal(["cell"], Played());
        Step(60);

        // The exact list checks the number of drips and that the chime comes last, all within 90
        // frames.
        Assert.Equal(["cell", "cell", "cell", "honeycomb"], Played());
    }

    [Fact]
    public void A_button_press_Should_click_and_a_purchase_Should_sound_its_coins()
    {
        _engine.Store.SetInt("Coins", 1000);
        Load("""{ "length": 400, "items": [ { "type": "finish", "z": 390 } ] }""");
        _requests.Clear();
        UiButton card = _engine.FindObjectOfType<LevelingController>()!._addBee!;

        Assert.True(UiLayout.TryGetCanvasRect(card.Transform, out Rect rect, out Canvas? canvas));
        System.Numerics.Vector2 at = canvas!.CanvasToScreen(rect.Center);

        // Press and release are put in separate frames here, and the sounds of both are collected.
        _engine.Input.SetPointer(true, at);
        Step(1);
        _engine.Input.SetPointer(false, at);
        Step(1);

        // The click comes before the coins. The exact list also shows that the purchase makes no
        // other effect sound.
        Assert.Equal(["puck", "coin"], Played());
    }
}
