using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Navigation;

/// <summary>Navigation agents and obstacles of one context; agents move once per frame, after the updates.</summary>
public sealed class NavigationWorld
{
    private readonly EngineContext _context;
    private readonly SlotList<NavigationAgent> _agents = new(16);
    private readonly SlotList<NavigationObstacle> _obstacles = new(4);
    private ObstacleCircle[] _circles = new ObstacleCircle[4];

    private int _agentsAwake;

    // By agent, in the list's order: what the frame loop reads of an agent at rest without
    // touching it, since most of a crowd rests most of the time (stopped by its target).
    private Transform?[] _transforms = new Transform?[16];
    // The agent's radius while it rests; not a number while it moves.
    private float[] _restingRadius = new float[16];

    internal NavigationWorld(EngineContext context) => _context = context;

    /// <summary>
    /// An agent has woken, enabled or not: the list makes room for it now, while its object is
    /// built, so that a crowd of agents switched on together in play allocates nothing.
    /// </summary>
    internal void AgentWoken()
    {
        _agents.EnsureCapacity(++_agentsAwake);
        EnsureRows(_agentsAwake);
    }

    internal void AgentDestroyed() => _agentsAwake--;

    internal void AddAgent(NavigationAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }
        _agents.Add(agent);
        EnsureRows(_agents.Count);
        _transforms[agent.Slot] = agent.Transform;
        AgentChanged(agent);
    }

    internal void RemoveAgent(NavigationAgent agent)
    {
        int slot = agent.Slot;
        if (slot < 0)
        {
            return;
        }
        _agents.Remove(agent);
        // The list moved its last agent into the gap: its row follows.
        int last = _agents.Count;
        _transforms[slot] = _transforms[last];
        _restingRadius[slot] = _restingRadius[last];
        _transforms[last] = null;
    }

    /// <summary>An agent in the list changed what decides whether it rests, or its radius.</summary>
    internal void AgentChanged(NavigationAgent agent)
    {
        _restingRadius[agent.Slot] = agent.Resting ? agent.Radius : float.NaN;
    }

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
            // At rest and clear of every obstacle, a tick would leave the agent as it is.
            if (!float.IsNaN(_restingRadius[i]) && !InsideAny(i, circles))
            {
                continue;
            }
            NavigationAgent agent = _agents[i];
            try
            {
                moved |= agent.Tick(deltaTime, circles);
            }
            catch (Exception e)
            {
                _context.Log.Exception($"NavigationAgent on '{agent.GameObject.Name}' failed", e);
            }
            _restingRadius[i] = agent.Resting ? agent.Radius : float.NaN;
        }
        if (moved)
        {
            _context.Physics.MarkTransformsChanged();
        }
    }

    /// <summary>Whether agent <paramref name="row"/> stands inside one of the obstacles, which would push it out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool InsideAny(int row, ReadOnlySpan<ObstacleCircle> circles)
    {
        if (circles.Length == 0)
        {
            return false;
        }
        Vector3 p = _transforms[row]!.Position;
        var position = new Vector2(p.X, p.Z);
        for (int i = 0; i < circles.Length; i++)
        {
            if (NavigationAgent.Overlaps(position, _restingRadius[row], circles[i]))
            {
                return true;
            }
        }
        return false;
    }

    private void EnsureRows(int count)
    {
        if (count > _transforms.Length)
        {
            int size = Math.Max(count, _transforms.Length * 2);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _restingRadius, size);
        }
    }
}
