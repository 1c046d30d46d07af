using System.Text;
using System.Text.Json;
using Swarmline.Engine;
using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Tests;

/// <summary>A traced autoplay session on the shipped levels from a fresh store, run until a condition holds.</summary>
internal static class AutoplayRun
{
    /// <summary>Steps at 1/60 s until <paramref name="until"/> holds or <paramref name="maxFrames"/> pass, then ten frames more.</summary>
    public static List<JsonElement> Traced(Func<GameSession, bool> until, int maxFrames, Action<GameSession>? check = null)
    {
        var stream = new MemoryStream();
        using (var engine = new EngineContext(1))
        {
            engine.Trace.Open(stream);
            var session = GameSession.Create(engine, ShippedLevels.Directory, new LevelSettings(), autoplay: true);
            engine.Scenes.Register(new SceneDefinition("Boot", 0, session.BuildBoot));
            engine.Scenes.LoadScene(0);
            for (int i = 0; i < maxFrames && !until(session); i++)
            {
                engine.Step(1f / 60f);
            }
            for (int i = 0; i < 10; i++)
            {
                engine.Step(1f / 60f);
            }
            check?.Invoke(session);
            engine.Trace.Close();
        }
        string[] lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }
}
