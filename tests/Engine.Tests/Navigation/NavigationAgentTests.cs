using System.Numerics;
using Swarmline.Engine.Navigation;

namespace Swarmline.Engine.Tests.Navigation;

public sealed class NavigationAgentTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private NavigationAgent Agent(Vector3 position, float speed = 4f, float acceleration = 10f, float stoppingDistance = 0f)
    {
        var go = new GameObject(_engine, "agent");
        go.Transform.Position = position;
        NavigationAgent agent = go.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.StoppingDistance = stoppingDistance;
        return agent;
    }

    private NavigationObstacle Obstacle(Vector3 position, float radius)
    {
        var go = new GameObject(_engine, "obstacle");
        go.Transform.Position = position;
        NavigationObstacle obstacle = go.AddComponent<NavigationObstacle>();
        obstacle.Radius = radius;
        obstacle.Carving = true;
        return obstacle;
    }

    private void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
        {
            _engine.Step(Frame);
        }
    }

    private static float Planar(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void An_agent_reaches_its_destination_and_comes_to_rest_within_the_stopping_distance(float stoppingDistance)
    {
        NavigationAgent agent = Agent(new Vector3(0, 1.5f, 0), stoppingDistance: stoppingDistance);
        var target = new Vector3(6, 0, 8);
        Assert.True(agent.SetDestination(target));

        _engine.Step(Frame);
        // It speeds up with its acceleration, not at once.
        Assert.Equal(10f * Frame, agent.Velocity.Length(), 3);
        Run(1f);
        Assert.Equal(4f, agent.Velocity.Length(), 3);
        Run(5f);

        float rest = Planar(agent.Transform.Position, target);
        Assert.InRange(rest, stoppingDistance - 0.15f, stoppingDistance + 1e-3f);
        Assert.Equal(rest, agent.RemainingDistance, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(1.5f, agent.Transform.Position.Y);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void An_agent_turns_to_face_its_motion_at_its_angular_speed()
    {
        NavigationAgent agent = Agent(Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(20, 0, 0));

        Run(0.5f);
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 0);
        Run(1f);
        Vector3 forward = agent.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Fact]
    public void A_stopped_agent_brakes_to_rest_keeps_its_destination_and_goes_on_when_released()
    {
        NavigationAgent agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 30));
        Run(1f);
        agent.IsStopped = true;
        Run(0.5f);
        Vector3 held = agent.Transform.Position;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Run(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Run(1f);
        Assert.True(agent.Transform.Position.Z > held.Z + 1f);
    }

    [Fact]
    public void A_disabled_agent_stays_put_and_ignores_destinations_even_after_it_is_enabled_again()
    {
        NavigationAgent agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(10, 0, 10));
        Run(0.2f);
        Vector3 at = agent.Transform.Position;
        agent.Enabled = false;

        Assert.False(agent.SetDestination(new Vector3(-10, 0, -10)));
        Assert.False(agent.Warp(new Vector3(5, 0, 5)));
        Run(1f);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.HasPath);

        agent.Enabled = true;
        Run(1f);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(0, _engine.Log.ErrorCount + _engine.Log.WarningCount);
    }

    [Fact]
    public void An_obstacle_pushes_agents_out_of_its_circle_and_further_as_it_grows()
    {
        NavigationObstacle honeycomb = Obstacle(new Vector3(0, 0, 10), 1f);
        NavigationAgent near = Agent(new Vector3(0.5f, 0, 10.5f));
        near.Radius = 0.25f;
        near.IsStopped = true;
        NavigationAgent far = Agent(new Vector3(0, 0, 15));

        _engine.Step(Frame);
        Assert.Equal(1.25f, Planar(near.Transform.Position, honeycomb.WorldCenter), 4);

        // Grown the way a routine grows it, a step each frame.
        while (honeycomb.Radius < 3f)
        {
            honeycomb.Radius += 0.02f;
            _engine.Step(Frame);
        }
        Assert.Equal(honeycomb.Radius + 0.25f, Planar(near.Transform.Position, honeycomb.WorldCenter), 3);
        // Pushed straight out, along the line it stood on.
        Assert.Equal(near.Transform.Position.X, near.Transform.Position.Z - 10f, 3);
        Assert.Equal(new Vector3(0, 0, 15), far.Transform.Position);
    }

    [Fact]
    public void Resting_agents_are_pushed_out_after_others_leave_the_crowd_and_when_they_grow()
    {
        NavigationObstacle honeycomb = Obstacle(Vector3.Zero, 0.5f);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 8; i++)
        {
            // Around the obstacle, all stopped: the first four far off, the last four near.
            float angle = i * MathF.PI / 4f;
            float distance = i < 4 ? 20f + i : 1f + 0.25f * i;
            NavigationAgent agent = Agent(new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance));
            agent.Radius = 0.1f;
            agent.IsStopped = true;
            agents.Add(agent);
        }
        _engine.Step(Frame);
        // Far ones leave from the middle of the crowd; near ones take their places in the loop.
        agents[1].Enabled = false;
        agents[2].GameObject.Destroy();
        _engine.Step(Frame);

        // One grows into the obstacle where it stands; then the obstacle grows over the near ones.
        agents[4].Radius = 1.5f;
        _engine.Step(Frame);
        Assert.Equal(2f, Planar(agents[4].Transform.Position, honeycomb.WorldCenter), 3);
        while (honeycomb.Radius < 4f)
        {
            honeycomb.Radius += 0.05f;
            _engine.Step(Frame);
        }

        foreach (int i in new[] { 5, 6, 7 })
        {
            Assert.Equal(honeycomb.Radius + 0.1f, Planar(agents[i].Transform.Position, honeycomb.WorldCenter), 3);
        }
        Assert.Equal(honeycomb.Radius + 1.5f, Planar(agents[4].Transform.Position, honeycomb.WorldCenter), 3);
        Assert.Equal(20f, Planar(agents[0].Transform.Position, honeycomb.WorldCenter), 3);
    }

    [Fact]
    public void An_agent_finds_its_way_around_an_obstacle_in_its_way()
    {
        Obstacle(new Vector3(0, 0, 5), 1.5f);
        NavigationAgent agent = Agent(Vector3.Zero, stoppingDistance: 0.1f);
        agent.SetDestination(new Vector3(0, 0, 10));

        float closest = float.PositiveInfinity;
        for (int i = 0; i < 600; i++)
        {
            _engine.Step(Frame);
            closest = MathF.Min(closest, Planar(agent.Transform.Position, new Vector3(0, 0, 5)));
        }

        Assert.True(agent.RemainingDistance <= 0.1f + 1e-3f, $"{agent.RemainingDistance} left");
        Assert.True(closest >= 2f - 1e-3f, $"came within {closest} of the obstacle's centre");
    }

    [Fact]
    public void Warp_moves_the_agent_at_once_and_leaves_it_at_rest_without_a_destination()
    {
        NavigationAgent agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 10));
        Run(0.5f);

        Assert.True(agent.Warp(new Vector3(3, 2, 1)));

        Assert.Equal(new Vector3(3, 2, 1), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(new Vector3(3, 2, 1), agent.Destination);
        Run(0.5f);
        Assert.Equal(new Vector3(3, 2, 1), agent.Transform.Position);
    }

    [Fact]
    public void Agent_settings_and_destinations_are_checked()
    {
        NavigationAgent agent = Agent(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.StoppingDistance = float.NaN);
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavigationObstacle().Radius = -0.5f);
    }
}
