namespace Swarmline.Engine.Navigation;

/// <summary>Navigation agents and obstacles of one context; agents move once per frame, after the updates.</summary>
public sealed class NavigationWorld
{
    private readonly EngineContext _context;
    private NavigationAgent[] _agents = new NavigationAgent[16];
    private int _agentCount;
    private NavigationObstacle[] _obstacles = new NavigationObstacle[4];
    private int _obstacleCount;
    private ObstacleCircle[] _circles = new ObstacleCircle[4];

    internal NavigationWorld(EngineContext context) => _context = context;

    /// <summary>Enabled agents.</summary>
    public int AgentCount => _agentCount;

    /// <summary>Enabled obstacles.</summary>
    public int ObstacleCount => _obstacleCount;

    internal void AddAgent(NavigationAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }
        if (_agentCount == _agents.Length)
        {
            Array.Resize(ref _agents, _agentCount * 2);
        }
        agent.Slot = _agentCount;
        _agents[_agentCount++] = agent;
    }

    internal void RemoveAgent(NavigationAgent agent)
    {
        int slot = agent.Slot;
        if (slot < 0)
        {
            return;
        }
        NavigationAgent last = _agents[--_agentCount];
        _agents[slot] = last;
        last.Slot = slot;
        _agents[_agentCount] = null!;
        agent.Slot = -1;
    }

    internal void AddObstacle(NavigationObstacle obstacle)
    {
        if (obstacle.Slot >= 0)
        {
            return;
        }
        if (_obstacleCount == _obstacles.Length)
        {
            Array.Resize(ref _obstacles, _obstacleCount * 2);
            Array.Resize(ref _circles, _obstacleCount * 2);
        }
        obstacle.Slot = _obstacleCount;
        _obstacles[_obstacleCount++] = obstacle;
    }

    internal void RemoveObstacle(NavigationObstacle obstacle)
    {
        int slot = obstacle.Slot;
        if (slot < 0)
        {
            return;
        }
        NavigationObstacle last = _obstacles[--_obstacleCount];
        _obstacles[slot] = last;
        last.Slot = slot;
        _obstacles[_obstacleCount] = null!;
        obstacle.Slot = -1;
    }

    internal void Update(float deltaTime)
    {
        if (!(deltaTime > 0f) || _agentCount == 0)
        {
            return;
        }
        for (int i = 0; i < _obstacleCount; i++)
        {
            _circles[i] = _obstacles[i].ToCircle();
        }
        ReadOnlySpan<ObstacleCircle> circles = new(_circles, 0, _obstacleCount);
        bool moved = false;
        for (int i = 0; i < _agentCount; i++)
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
