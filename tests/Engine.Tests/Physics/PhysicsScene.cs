/*
 * Gives the physics tests a headless engine of their own, with a log sink that captures messages
 * and builders for common bodies. Builders are static and create objects in the current engine, so
 * a PhysicsScene has to exist first. Steps then advances the simulation, and disposing the scene
 * disposes the host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A fresh headless engine with helpers that build physical objects.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>One frame of exactly one 0.01 s physics step.</summary>
    public const float StepFrame = 0.01f;

    public PhysicsScene()
    {
        Host = new HeadlessHost();
        // Added after the host is built, so messages logged while it was being created are not
        // captured.
        EngineLog.AddSink(Log);
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public static SceneObject Ground(float y = 0, string tag = SceneObject.DefaultTag)
    {
        var ground = new SceneObject("Ground") { Tag = tag };
        // The box is 1 high, so lowering its centre by half puts the walkable top exactly at y.
        ground.Transform.Position = new Vector3(0, y - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return ground;
    }

    /// <summary>
    /// Has a collider but no Rigidbody, so it stays where it is placed.
    /// </summary>
    public static SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return ball.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Without a size the box is a unit cube.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, Vector3? size = null)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return box.AddComponent<Rigidbody>();
    }

    /// <summary>Runs whole physics steps: one 0.01 s step per frame.</summary>
    public void Steps(int count) => Host.RunFrames(count, StepFrame);

    public void Dispose() => Host.Dispose();
}
