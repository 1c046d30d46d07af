/*
 * Drives scripted play-throughs on one screen size and records, for each named screen state, how
 * many frames were seen and which layout problems turned up. Of hands out one cached survey for
 * each size, and its constructor plays all the runs before any result can be read. Every frame
 * goes through Observe, which asks States what is on screen and, if that is settled, has Check
 * compare the boxes. The counts, problems and texts add up across the runs. An empty problem list
 * also comes back for a state never reached, so callers need FramesIn to tell the two apart.
 */
using System.Collections.Concurrent;
using Swarmline.Engine;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests.Layout;

/// <summary>
/// Plays through every screen state on one screen size and checks every frame: the texts and buttons
/// on screen lie in the safe area and overlap only what they are part of, the world texts the
/// presenter draws overlap no other, and the next gate's labels and the swarm's count are drawn.
/// Three runs: level 1 from a fresh store (gates, a fight, the finale, the win; an advert at a gate,
/// then the pause panel and the settings over it; then level 2 lost), and levels 3 and 10 with a big
/// start swarm (wider gate values, the boss; the start screen's settings).
/// </summary>
internal sealed class LayoutSurvey
{
    /// <summary>
    /// The limit is for each state, not for the survey, so one broken screen cannot crowd out the
    /// findings of another.
    /// </summary>
    private const int MaxProblemsKept = 6;

    // The "gate" state: the next gate this far ahead (1 s to 0.35 s before the swarm reaches it), when its labels must be read.
    private const float GateNear = 4f;
    /// <summary>
    /// Both bounds are in world units along Z. At about 11 units a second, 11 units are 1 s away
    /// and 4 units about 0.36 s.
    /// </summary>
    private const float GateFar = 11f;
    /// <summary>
    /// GetOrAdd may run its factory twice when tests race, but only the stored Lazy is ever asked
    /// for its value, so a size is played once. A run that throws is remembered too, and fails
    /// every later caller for that size.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<LayoutSurvey>> Surveys = new();

    /// <summary>
    /// A frame can be in several states and counts once in each, so these numbers do not add up to
    /// the frames played.
    /// </summary>
    private readonly Dictionary<string, int> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _problems = new(StringComparer.Ordinal);

    private LayoutSurvey(LayoutSize size)
    {
        // The runs share the counters, so each later one starts from what the earlier ones left.
        RunLevelOne(size);
        RunBossLevel(size, level: 3);
        RunBossLevel(size, level: 10);
    }

    /// <summary>Every text seen on screen or in the world, for the glyph check.</summary>
    public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

    public static LayoutSurvey Of(LayoutSize size) =>
        Surveys.GetOrAdd(size.ToString(), _ => new Lazy<LayoutSurvey>(() => new LayoutSurvey(size))).Value;

    public int FramesIn(string state) => _frames.GetValueOrDefault(state);

    public IReadOnlyList<string> ProblemsIn(string state) => _problems.TryGetValue(state, out List<string>? list) ? list : [];

    private void RunLevelOne(LayoutSize size)
    {
        using var run = new LayoutRun(size, level: 1, addBees: 1);
        double advertSince = -1;
        double losingSince = -1;
        bool advertShown = false;
        bool bled = false;
        bool paused = false;
        int pausedAt = -1;
        // A cap of 6000 / 30 = 200 s of game time for a run that gets stuck; the usual way out is
        // the break after the loss.
        for (int frame = 0; frame < 6000; frame++)
        {
            run.Step();
            List<string> states = Observe(run);
            double now = run.Engine.Time.UnscaledTime;
            // ShowAdvert comes last because it acts as well as answers: it must not run until the
            // other conditions hold. While no advert has loaded it returns false, and the next
            // gate frame tries again.
            if (!advertShown && states.Contains("gate") && run.Engine.Time.Time > 6f && run.ShowAdvert())
            {
                advertShown = true;
                advertSince = now;
            }
            // The advert stays up for over 2 s even if it can be closed sooner, so there are
            // frames of it to check.
            if (run.Advert is { CanClose: true } advert && now - advertSince > 2.0)
            {
                advert.Close();
            }
            // Waits for the advert to go and for settled play, so the pause panel is seen over the
            // game alone.
            if (advertShown && run.Advert is null && !paused && states.Contains("play") && run.Engine.FindObjectOfType<PauseMenu>() is { } menu)
            {
                // The player pauses, looks at the settings and goes back: each panel for a second.
                paused = true;
                pausedAt = frame;
                menu.Pause();
            }
            // Thirty frames of 1/30 s make one second. The settings open on top of the pause, and
            // both end at frame 60 after it.
            if (paused && frame == pausedAt + 30)
            {
                run.Engine.FindObjectOfType<PauseMenu>()?.OpenSettings();
            }
            if (paused && frame == pausedAt + 60)
            {
                PauseMenu? shown = run.Engine.FindObjectOfType<PauseMenu>();
                shown?.CloseSettings();
                shown?.Resume();
            }
            if (run.Hub is { } hub && hub.IsGameplay && run.Engine.Scenes.ActiveScene.Name == "Level_2" && !bled)
            {
                // Keeps the first moment of play on level 2, so the 3 s run from there and normal
                // play is seen again before the loss.
                losingSince = losingSince < 0 ? now : losingSince;
                if (now - losingSince > 3.0)
                {
                    // Every bee lost at once: the swarm controller raises the loss on its next frame.
                    run.Engine.FindObjectOfType<PlayerController>()?.DestroyAllBees();
                    bled = true;
                }
            }
            // More than 30 frames, about a second, of the settled loss panel is enough to end the
            // run.
            if (FramesIn("lose") > 30)
            {
                break;
            }
        }
    }

    private void RunBossLevel(LayoutSize size, int level)
    {
        using var run = new LayoutRun(size, level, addBees: 10);
        // The count carries over from the earlier runs, so the goal is set from here: if level 3
        // left 30 boss frames, level 10 plays on until 60.
        int bossFrames = FramesIn("boss");
        for (int frame = 0; frame < 4000 && FramesIn("boss") < bossFrames + 30; frame++)
        {
            // The start screen's settings, before the bot starts the level.
            if (frame == 3)
            {
                // Commands come before the step, so the panel is asked to be open for the steps of
                // frames 3 to 32, thirty in all.
                run.Engine.FindObjectOfType<PauseMenu>()?.OpenSettings();
            }
            if (frame == 33)
            {
                run.Engine.FindObjectOfType<PauseMenu>()?.CloseSettings();
            }
            run.Step();
            Observe(run);
        }
    }

    private List<string> Observe(LayoutRun run)
    {
        List<string> states = States(run);
        if (states.Count == 0)
        {
            // A frame without a settled state is neither checked nor counted, so panels caught in
            // mid-slide raise no false problems.
            return states;
        }
        List<string> problems = Check(run, states);
        // The check runs once for the frame, and its findings are filed under each state: one made
        // near a gate lands in both "play" and "gate".
        foreach (string state in states)
        {
            _frames[state] = FramesIn(state) + 1;
            if (problems.Count > 0)
            {
                List<string> kept = _problems.TryGetValue(state, out List<string>? list) ? list : _problems[state] = new List<string>();
                foreach (string p in problems)
                {
                    // The same problem tends to return frame after frame, so a text is kept once.
                    // Past six different ones, further problems are dropped.
                    if (kept.Count < MaxProblemsKept && !kept.Contains(p))
                    {
                        kept.Add(p);
                    }
                }
            }
        }
        return states;
    }

    // The screen states this frame is in; none while a screen is still sliding into place.
    private static List<string> States(LayoutRun run)
    {
        var states = new List<string>();
        EngineContext e = run.Engine;
        GameManager? hub = run.Hub;
        UIController? ui = e.FindObjectOfType<UIController>();
        if (hub is null || ui is null)
        {
            return states;
        }
        // An advert covers whatever is below it, so it is the only state reported, without
        // "banner". An open pause panel is treated the same way next.
        if (run.Overlay.Showing is not null)
        {
            states.Add("advert");
            return states;
        }
        if (e.FindObjectOfType<PauseMenu>() is { IsPaused: true } menu)
        {
            states.Add(menu.View == PauseView.Settings ? "settings" : "pause");
            return states;
        }
        bool won = e.FindObjectOfType<WinPanelController>() is not null;
        bool lost = e.FindObjectOfType<LosePanelController>() is not null;
        // Exact comparison is meant here and below: the bar and the play screen count only when
        // standing at their final place, not while on the way.
        bool finale = ui._honeyProgressBar is { } honey && honey.Transform.LocalPosition.X == 0f;
        bool settledPlay = ui._gameplayUI is { } play && play.Transform.LocalPosition.Y == UIController.GameplayShownY;
        // The first match wins. The result panels come before the finale because the honey bar can
        // still be in place under a win, and boss comes before fight.
        if (won)
        {
            states.Add("win");
        }
        else if (lost)
        {
            states.Add("lose");
        }
        else if (finale)
        {
            states.Add("finale");
        }
        else if (!hub.IsGameplay && ui._startGame is { } start && start.GameObject.ActiveSelf)
        {
            states.Add("start");
        }
        else if (settledPlay && hub.BossState)
        {
            states.Add("boss");
        }
        else if (settledPlay && hub.FightState)
        {
            states.Add("fight");
        }
        else if (settledPlay)
        {
            states.Add("play");
            // "gate" is added to "play" and does not replace it. With no gate ahead the distance
            // is null, which fails the pattern.
            if (NextGateDistance(run) is >= GateNear and <= GateFar)
            {
                states.Add("gate");
            }
        }
        if (states.Count > 0 && BannerShows(run))
        {
            states.Add("banner");
        }
        return states;
    }

    private static bool BannerShows(LayoutRun run)
    {
        var texts = new List<UiText>();
        run.Overlay.GameObject.GetComponentsInChildren(texts);
        foreach (UiText text in texts)
        {
            // The object name picks out the banner among the overlay's texts; a hidden or empty
            // one does not count as shown.
            if (text.GameObject.Name == "Banner text" && text.IsActiveAndEnabled && text.Text.Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    private static float? NextGateDistance(LayoutRun run)
    {
        PlayerController? leader = run.Engine.FindObjectOfType<PlayerController>();
        if (leader is null)
        {
            return null;
        }
        float z = leader.Transform.Position.Z;
        float? best = null;
        foreach (IncreasementAreaController gate in Gates(run))
        {
            float d = gate.Transform.Position.Z - z;
            // Gates level with the swarm or behind it are skipped. With the swarm at 20 and gates
            // at 15, 27 and 40 the result is 7, which lies in the gate range.
            if (d > 0f && (best is null || d < best))
            {
                best = d;
            }
        }
        return best;
    }

    private static List<IncreasementAreaController> Gates(LayoutRun run)
    {
        var gates = new List<IncreasementAreaController>();
        run.Engine.FindObjectsOfType(gates);
        return gates;
    }

    private List<string> Check(LayoutRun run, List<string> states)
    {
        var problems = new List<string>();
        Rect safe = run.Engine.UI.Screen.SafeArea;
        List<ScreenBox> ui = run.UiBoxes();
        foreach (ScreenBox b in ui)
        {
            Texts.Add(b.Text);
            // Half a pixel of slack absorbs float rounding: with the safe area starting at 0, a
            // box at -0.4 passes and one at -0.6 is reported.
            if (b.Rect.X < safe.X - 0.5f || b.Rect.XMax > safe.XMax + 0.5f || b.Rect.Y < safe.Y - 0.5f || b.Rect.YMax > safe.YMax + 0.5f)
            {
                problems.Add($"outside the safe area: {b}");
            }
        }
        for (int i = 0; i < ui.Count; i++)
        {
            // Starting past i tests each pair once and never a box against itself.
            for (int j = i + 1; j < ui.Count; j++)
            {
                if (ui[i].Overlaps(ui[j]) && !ui[i].IsPartOf(ui[j]))
                {
                    problems.Add($"{ui[i]} overlaps {ui[j]}");
                }
            }
        }

        List<(ScreenBox Box, bool Drawn, WorldText Text)> world = run.WorldBoxes();
        var drawn = new List<ScreenBox>();
        foreach ((ScreenBox box, bool isDrawn, WorldText text) in world)
        {
            // Texts are collected even when not drawn this frame, so the glyph check knows them
            // wherever they later appear.
            Texts.Add(text.Text);
            if (isDrawn)
            {
                drawn.Add(box);
            }
        }
        for (int i = 0; i < drawn.Count; i++)
        {
            for (int j = i + 1; j < drawn.Count; j++)
            {
                // World texts have no exception for parts, unlike the screen boxes above: any
                // overlap between two drawn ones is a problem.
                if (drawn[i].Overlaps(drawn[j]))
                {
                    problems.Add($"world {drawn[i]} overlaps world {drawn[j]}");
                }
            }
        }
        if (states.Contains("gate") || states.Contains("play"))
        {
            PlayerController? leader = run.Engine.FindObjectOfType<PlayerController>();
            // The label is matched by reference, since another world text may show the same
            // number.
            if (leader?._beesText is { } count && !world.Exists(w => ReferenceEquals(w.Text, count) && w.Drawn))
            {
                problems.Add("the swarm's count is not drawn");
            }
        }
        if (!states.Contains("finale") && !states.Contains("win") && !states.Contains("advert") && ui.Exists(b => b.Name == "Percent"))
        {
            problems.Add("the honey bar shows before the finale");
        }
        if (states.Contains("fight") || states.Contains("boss"))
        {
            // The count of what the swarm fights must stay readable.
            var enemies = new List<EnemyAreaController>();
            var bosses = new List<BossAreaController>();
            run.Engine.FindObjectsOfType(enemies);
            run.Engine.FindObjectsOfType(bosses);
            IEnumerable<WorldText?> fought = states.Contains("boss") ? bosses.Select(b => b._valueText) : enemies.Select(a => a._valueText);
            PlayerController? leader = run.Engine.FindObjectOfType<PlayerController>();
            foreach (WorldText? label in fought)
            {
                // Only areas within 12 units along Z, ahead or behind, are held to this: with the
                // swarm at 20, an area at 30 is checked and one at 35 is not.
                if (label is not null && leader is not null && label.IsActiveAndEnabled && Math.Abs(label.Transform.Position.Z - leader.Transform.Position.Z) < 12f
                    && !world.Exists(w => ReferenceEquals(w.Text, label) && w.Drawn))
                {
                    problems.Add($"the count {label.Text} of the area fought is not drawn");
                }
            }
        }
        if (states.Contains("win"))
        {
            // The finale's bar stands above the panel's shade, and the badge still reads the level just won.
            if (!ui.Exists(b => b.Name == "Percent"))
            {
                problems.Add("the honey bar is under the win panel's shade");
            }
            // Cuts off the prefix, so "Level_10" gives "10", and the badge is compared as text.
            string played = run.Engine.Scenes.ActiveScene.Name["Level_".Length..];
            if (run.Engine.FindObjectOfType<ProgressBarController>()?._lvlNumber is { } badge && badge.Text != played)
            {
                problems.Add($"the badge reads LEVEL {badge.Text} on the win panel of {run.Engine.Scenes.ActiveScene.Name}");
            }
        }
        if (states.Contains("gate"))
        {
            // The player cannot be null here: "gate" is set only when NextGateDistance found one
            // in this same frame.
            float z = run.Engine.FindObjectOfType<PlayerController>()!.Transform.Position.Z;
            foreach (IncreasementAreaController gate in Gates(run))
            {
                float d = gate.Transform.Position.Z - z;
                // Every gate in the range is checked, not just the nearest, so gates standing side
                // by side must all show their labels.
                if (d >= GateNear && d <= GateFar && gate._valueText is { } label && !world.Exists(w => ReferenceEquals(w.Text, label) && w.Drawn))
                {
                    (ScreenBox Box, bool Drawn, WorldText Text) seen = world.Find(w => ReferenceEquals(w.Text, label));
                    // Find gives a default tuple with a null box when the label was never placed,
                    // for example because it is empty or cannot be projected. A box in the message
                    // means it was placed but did not fit.
                    problems.Add($"the label {label.Text} of a gate {d:0} ahead is not drawn{(seen.Box is null ? "" : $" ({seen.Box})")}");
                }
            }
        }
        return problems;
    }
}
