/*
 * Moves a navigation agent over flat ground inside a headless host and checks its speed, where it
 * stops and what it reports. A test creates the host, builds an agent through Bot, gives it a goal
 * and then steps frames, since the agent moves only as the host runs. The goal is set through
 * SetDestination, whose result tells whether the point was accepted, or through the Destination
 * property.
 */
using System.Numerics;
using Engine.Agents;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Agents;

public sealed class NavigationAgentTests
{
    private static NavigationAgent Bot(Vector3 position)
    {
        var bot = new SceneObject("Bot");
        bot.Transform.Position = position;
        return bot.AddComponent<NavigationAgent>();
    }

    [Fact]
    public void SetDestination_RunsThereOnFlatGroundAndKeepsItsPath()
    {
        using var host = new HeadlessHost();
        var agent = Bot(new Vector3(0, 0.5f, 0));
        agent.Speed = 4;
        agent.Acceleration = 10;
        Assert.False(agent.HasPath);

        // The run is 10 long on the ground, from sides of 6 and 8, and the goal's height of 3 is
        // ignored: the agent must finish at its own height of 0.5. After 0.1 s at an acceleration
        // of 10 its speed should be near 1, still below the limit of 4.
        agent.SetDestination(new Vector3(6, 3, 8));
        host.RunSeconds(0.1);
        Assert.True(agent.HasPath);
        Assert.InRange(agent.Velocity.Length(), 0.8f, 1.2f);

        var arrived = host.RunUntil(() => agent.HasArrived, 600);

        Assert.True(arrived);
        Assert.True(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.True(Vector3.Distance(new Vector3(6, 0.5f, 8), agent.Transform.Position) < 0.01f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(new Vector3(6, 0, 8))) > 0.999f);
        host.RunFrames(30);
        Assert.True(Vector3.Distance(new Vector3(6, 0.5f, 8), agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void StoppingDistance_StopsShortWithoutOvershoot()
    {
        using var host = new HeadlessHost();
        var agent = Bot(Vector3.Zero);
        agent.Speed = 8;
        agent.Acceleration = 40;
        agent.StoppingDistance = 1;
        agent.Destination = new Vector3(0, 0, 10);
        var furthest = 0f;

        for (var i = 0; i < 300; i++)
        {
            host.Step();
            // The largest Z is kept because the final position alone would hide an agent that ran
            // past 10 - 1 = 9 and came back.
            furthest = Math.Max(furthest, agent.Transform.Position.Z);
        }

        Assert.Equal(9f, agent.Transform.Position.Z, 2);
        Assert.True(furthest <= 9.001f);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Disabled_StandsStillThenResumes()
    {
        using var host = new HeadlessHost();
        var agent = Bot(Vector3.Zero);
        agent.Destination = new Vector3(10, 0, 0);
        host.RunSeconds(0.5);
        agent.Enabled = false;
        var stoppedAt = agent.Transform.Position;

        host.RunSeconds(1);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.Enabled = true;
        host.RunSeconds(0.5);
        Assert.True(agent.Transform.Position.X > stoppedAt.X);
    }

    [Fact]
    public void NonFiniteDestination_RefusedNamingTheObject()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        var agent = Bot(Vector3.Zero);
        agent.Destination = new Vector3(1, 0, 1);

        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        host.RunSeconds(3);

        Assert.True(sink.Contains(LogLevel.Error, "Bot"));
        // A refused point leaves the earlier goal in force, so the agent still arrives at (1, 0,
        // 1).
        Assert.True(agent.HasArrived);
        Assert.Equal(new Vector3(1, 0, 1), agent.Destination);
    }
}
