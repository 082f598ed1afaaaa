/*
 * Exercises scene objects end to end: building trees from templates, loading templates and scenes,
 * and searching by type. xUnit makes a new instance of the class for each test, so the host is
 * built first, then the constructor points the static log of LoggingBehaviour at this instance's
 * list, and Dispose undoes both. The hooks write into that shared list, and the tests read back
 * the order of the entries.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Field initializers run before this body, so the host and the list both exist by now. The
    /// target is static, so it has to be cleared again in Dispose or later objects would write into
    /// a finished test's list.
    /// </summary>
    public SceneTests() => LoggingBehaviour.CurrentLog = _log;

    public void Dispose()
    {
        LoggingBehaviour.CurrentLog = null;
        _host.Dispose();
    }

    [Fact]
    public void Instantiate_RunsCreationHooksOnlyOnceTheWholeTreeIsBuilt()
    {
        // Starts at -1 so that a hook that never ran differs from one that saw zero children.
        var childCountSeenAtCreation = -1;
        var template = new Template("pair", () =>
        {
            var root = new SceneObject("root");
            // Added while the root has no child yet. A hook run straight from AddComponent would
            // report 0; the expected 1 proves that creation waits until the factory has returned.
            root.AddComponent<CountChildrenAtCreation>().Seen = n => childCountSeenAtCreation = n;
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<LoggingBehaviour>();
            return root;
        });
        var parent = new SceneObject("parent");

        var instance = Scene.Instantiate(template, parent.Transform);

        Assert.Equal(1, childCountSeenAtCreation);
        Assert.Equal(["b.create", "b.enable"], _log);
        Assert.Same(parent.Transform, instance.Transform.Parent);
    }

    [Fact]
    public void Instantiate_FactoryThatThrows_LeavesNothingBehind()
    {
        var template = new Template("broken", () =>
        {
            _ = new SceneObject("half-built");
            throw new InvalidOperationException("bad template");
        });

        // The factory makes an object before it throws, so Instantiate has to remove that object
        // as well as let the exception through.
        Assert.Throws<InvalidOperationException>(() => Scene.Instantiate(template));
        Assert.Null(Scene.Find("half-built"));
    }

    [Fact]
    public void Templates_LoadByPathOrLogAnError()
    {
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        Templates.Register("Levels/Level_1", () => new SceneObject("level"));

        Assert.NotNull(Templates.Load("Levels/Level_1"));
        // An unregistered path gives null and an error naming the path, not an exception.
        Assert.Null(Templates.Load("Levels/Level_9"));
        Assert.True(sink.Contains(LogLevel.Error, "Levels/Level_9"));
    }

    [Fact]
    public void Load_DestroysAllButKeptObjects()
    {
        var kept = new SceneObject("kept");
        var child = new SceneObject("kept-child");
        child.Transform.SetParent(kept.Transform);
        // Only the child is marked, yet the assertion is on its parent: keeping an object must
        // keep the root it hangs from.
        Scene.KeepAcrossSceneChanges(child);
        var dropped = new SceneObject("dropped");
        Scene.Register("next", () => _ = new SceneObject("fresh"));

        Assert.True(Scene.Load("next"));

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(Scene.Find("fresh"));
        Assert.Equal("next", Scene.Name);
    }

    [Fact]
    public void FindFirstObjectOfType_SkipsInactiveAndFindsInRootOrder()
    {
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<UpdateOnlyBehaviour>();
        inactive.SetActive(false);
        var first = new SceneObject("first");
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(first.Transform);
        var expected = nested.AddComponent<UpdateOnlyBehaviour>();
        new SceneObject("second").AddComponent<UpdateOnlyBehaviour>();

        // The inactive root was made first, so it would win if it were not skipped. The nested
        // match under "first" comes before the later root "second".
        Assert.Same(expected, Scene.FindFirstObjectOfType<UpdateOnlyBehaviour>());
        Assert.Equal(2, Scene.FindObjectsOfType<UpdateOnlyBehaviour>().Count);
        Assert.Equal(3, Scene.FindObjectsOfType<UpdateOnlyBehaviour>(includeInactive: true).Count);
    }

    [Fact]
    public void GetComponentInChildren_IsDepthFirstSelfFirst()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        var inB = b.AddComponent<UpdateOnlyBehaviour>();
        var inA1 = a1.AddComponent<UpdateOnlyBehaviour>();

        // The walk goes root, a, a1, b, so a1 wins although b got its component earlier.
        // Deactivating a hides a1 below it too, which leaves b.
        Assert.Same(inA1, root.GetComponentInChildren<UpdateOnlyBehaviour>());
        a.SetActive(false);
        Assert.Same(inB, root.GetComponentInChildren<UpdateOnlyBehaviour>());
        Assert.Same(inA1, root.GetComponentInChildren<UpdateOnlyBehaviour>(includeInactive: true));
    }

    private sealed class CountChildrenAtCreation : Behaviour
    {
        public Action<int>? Seen { get; set; }

        protected override void OnCreate() => Seen?.Invoke(Transform.ChildCount);
    }
}
