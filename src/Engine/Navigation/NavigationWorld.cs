namespace Swarmline.Engine.Navigation;

/// <summary>Navigation agents and obstacles of one context; agents move once per frame, after the updates.</summary>
public sealed class NavigationWorld
{
    private readonly EngineContext _context;
    private readonly SlotList<NavigationAgent> _agents = new(16);
    private readonly SlotList<NavigationObstacle> _obstacles = new(4);
    private ObstacleCircle[] _circles = new ObstacleCircle[4];

    private int _agentsAwake;

    internal NavigationWorld(EngineContext context) => _context = context;

    /// <summary>
    /// An agent has woken, enabled or not: the list makes room for it now, while its object is
    /// built, so that a crowd of agents switched on together in play allocates nothing.
    /// </summary>
    internal void AgentWoken() => _agents.EnsureCapacity(++_agentsAwake);

    internal void AgentDestroyed() => _agentsAwake--;

    internal void AddAgent(NavigationAgent agent) => _agents.Add(agent);

    internal void RemoveAgent(NavigationAgent agent) => _agents.Remove(agent);

    internal void AddObstacle(NavigationObstacle obstacle) => _obstacles.Add(obstacle);

    internal void RemoveObstacle(NavigationObstacle obstacle) => _obstacles.Remove(obstacle);

    internal void Update(float deltaTime)
    {
        if (!(deltaTime > 0f) || _agents.Count == 0)
        {
            return;
        }
        if (_circles.Length < _obstacles.Count)
        {
            Array.Resize(ref _circles, _obstacles.Count * 2);
        }
        for (int i = 0; i < _obstacles.Count; i++)
        {
            _circles[i] = _obstacles[i].ToCircle();
        }
        ReadOnlySpan<ObstacleCircle> circles = new(_circles, 0, _obstacles.Count);
        bool moved = false;
        for (int i = 0; i < _agents.Count; i++)
        {
            NavigationAgent agent = _agents[i];
            try
            {
                moved |= agent.Tick(deltaTime, circles);
            }
            catch (Exception e)
            {
                _context.Log.Exception($"NavigationAgent on '{agent.GameObject.Name}' failed", e);
            }
        }
        if (moved)
        {
            _context.Physics.MarkTransformsChanged();
        }
    }
}
