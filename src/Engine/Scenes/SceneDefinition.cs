namespace Swarmline.Engine.Scenes;

/// <summary>
/// How to build a scene: its name, its build index (-1 when it has none) and a builder that creates
/// its objects in the new, active scene.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<EngineContext, Scene> Build);
