using Swarmline.Engine;

namespace Swarmline.Game.Content;

/// <summary>Starts the stress level as a tap on the start control would, and loads it again a while after it ends.</summary>
public sealed class StressDirector : Component
{
    public const float RestartDelay = 3f;

    private bool _started;
    private bool _ended;
    private Action? _restart;

    // Made now: an invoke by name makes its delegate (and looks the method up) as the level ends.
    protected override void Awake() => _restart = Restart;

    /// <summary>The level screen's controller, found while the level is built: found at the first frame, the search would walk the whole swarm.</summary>
    internal UIController? Ui { get; set; }

    protected override void Update()
    {
        GameManager? hub = GameManager.singleton;
        if (hub is null)
        {
            return;
        }
        if (!_started)
        {
            // After the first frame, once the level screen and the leader have started.
            _started = true;
            hub.WinGame += End;
            hub.LoseGame += End;
            UIController? ui = Ui is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } ? Ui : Engine.FindObjectOfType<UIController>();
            ui?.ShowGameUI();
        }
    }

    private void End()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        Invoke(_restart!, RestartDelay);
    }

    public void Restart() => Engine.Scenes.LoadScene(StressScene.SceneName);
}
