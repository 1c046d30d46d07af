/*
 * Checks what the player sees on screen. One theory asks a layout survey, taken for a given screen
 * size, how many frames showed a state and which layout problems they had. The other builds a
 * minimal level by hand and projects one bee through the main camera to measure its height in
 * pixels.
 */
using Swarmline.Engine;
using Swarmline.Engine.Rendering;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests.Layout;

// One survey at a time: each plays the game through eight times on the shared machine.
[Collection("Layout survey")]
public sealed class LayoutTests
{
    /// <summary>
    /// Pairs each state with each size, 12 times 4, which gives 48 cases. A state name must match
    /// one the survey records, or the frame check fails.
    /// </summary>
    public static TheoryData<string, string> States()
    {
        string[] sizes = ["540x960", "1080x1920", "1280x720", "540x960+safe"];
        string[] states = ["start", "play", "gate", "fight", "boss", "finale", "win", "lose", "advert", "banner", "pause", "settings"];
        var data = new TheoryData<string, string>();
        foreach (string state in states)
        {
            foreach (string size in sizes)
            {
                data.Add(state, size);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_screen_state_keeps_texts_and_buttons_apart_and_inside_the_safe_area(string state, string size)
    {
        var survey = LayoutSurvey.Of(LayoutSize.Parse(size));
        // The frame count is checked first because a state that was never reached has no problems
        // to list and would otherwise pass.
        Assert.True(survey.FramesIn(state) > 0, $"the run never reached the {state} state on {size}");
        Assert.True(survey.ProblemsIn(state).Count == 0, string.Join("\n", survey.ProblemsIn(state)));
    }

    [Theory]
    [InlineData(1, 70f)]
    [InlineData(5, 65f)]
    [InlineData(10, 60f)]
    [InlineData(60, 40f)]
    public void A_small_swarm_draws_its_bees_large_enough_to_see_on_a_phone(int bees, float minPixels)
    {
        using var engine = new EngineContext(1);
        engine.UI.Screen.SetSize(540, 960);
        // The count must be stored before the scene loads, since the leader's swarm is built from
        // it; the later count check confirms that it arrived.
        engine.Store.SetInt("AddBees", bees);
        // The level holds only a finish, so no gate or enemy changes the swarm before it is
        // measured.
        LevelData level = LevelLoader.Parse("Level_1.json", """{ "length": 120, "items": [ { "type": "finish", "z": 100 } ] }""");
        engine.Scenes.Register(LevelSceneBuilder.Definition(level, 1, new LevelSettings()));
        engine.Scenes.LoadScene("Level_1");
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        Camera camera = engine.Rendering.MainCamera!;
        PlayerController leader = engine.FindObjectOfType<PlayerController>()!;
        Assert.Equal(bees, leader._addBees.Count);
        AddBeeController bee = leader._addBees[0].GetComponent<AddBeeController>()!;
        // The bee mesh is about one unit long at scale 1: its height on screen at the swarm's depth.
        float size = bee._model!.Transform.LossyScale.X;
        Assert.True(WorldTextLayout.TryProject(camera, 540, 960, bee._model.Transform.Position, size, out _, out float pixels));
        Assert.True(pixels >= minPixels, $"{bees} bees are drawn {pixels:0} px high at 540x960");
    }
}
