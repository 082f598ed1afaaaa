/*
 * Exercises the lifecycle of a singleton component on a headless host: duplicates, reads before
 * creation, replacement after destruction, an empty scene and a process reset. Counter is the
 * singleton under test and logs each awakening in a static list, while EarlyReader reads it from a
 * creation hook. xUnit builds a new test class instance for each test, so the constructor attaches
 * a sink and empties that list before every case.
 */
using Engine.Core;
using Engine.Logging;
using TalvexUtils;

namespace Runtime.Tests.Utils;

public sealed class SingletonBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _sink = new();

    public SingletonBehaviourTests()
    {
        EngineLog.AddSink(_sink);
        // The list is static and outlives a test instance; leftover entries would break the exact
        // list comparisons below.
        Counter.Awakened.Clear();
    }

    public void Dispose() => _host.Dispose();

    public sealed class Counter : SingletonBehaviour<Counter>
    {
        public static readonly List<Counter> Awakened = [];

        public int Updates { get; private set; }

        protected override void OnAwake() => Awakened.Add(this);

        protected override void OnUpdate() => Updates++;
    }

    /// <summary>Reads the singleton from its own creation hook.</summary>
    public sealed class EarlyReader : Behaviour
    {
        public Counter? Seen { get; private set; }

        /// <summary>
        /// Seen keeps what the read returned at that moment, so a later change of the instance
        /// cannot hide a null.
        /// </summary>
        protected override void OnCreate() => Seen = Counter.Instance;
    }

    private static Counter MakeCounter(string name) => new SceneObject(name).AddComponent<Counter>();

    [Fact]
    public void SecondCopy_DestroysItsOwnObject_AndOnlyTheFirstAwakes()
    {
        var first = MakeCounter("first");
        var second = MakeCounter("second");
        // A single step is what makes the expected update counts exactly 1 for the first and 0 for
        // the copy.
        _host.Step();

        Assert.Same(first, Counter.Instance);
        Assert.Equal([first], Counter.Awakened);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(0, second.Updates); // the copy got no hooks while waiting for destruction
        Assert.Equal(1, first.Updates);
    }

    [Fact]
    public void InstanceRead_BeforeTheObjectsCreationHook_StartsItOnceAtTheRead()
    {
        // The template builds the reader before the singleton, so the reader's creation hook runs first.
        var template = new Template("pair", () =>
        {
            var root = new SceneObject("root");
            new SceneObject("reader").Transform.SetParent(root.Transform, false);
            // The reader is the only child so far, so index 0 is certain to be it.
            root.Transform.GetChild(0).SceneObject.AddComponent<EarlyReader>();
            var holder = new SceneObject("holder");
            holder.Transform.SetParent(root.Transform, false);
            holder.AddComponent<Counter>();
            return root;
        });

        var root = Scene.Instantiate(template);
        var reader = root.GetComponentInChildren<EarlyReader>()!;
        var counter = root.GetComponentInChildren<Counter>()!;

        Assert.Same(counter, reader.Seen);
        // One entry shows that the early read and the counter's own creation hook together awaken
        // it once, not twice.
        Assert.Equal([counter], Counter.Awakened);
        Assert.False(counter.SceneObject.IsDestroyPending);
    }

    [Fact]
    public void DestroyedInstance_CountsAsNone_NextReadFindsAndStartsAnother()
    {
        var first = MakeCounter("first");
        // No step runs before the next read, so the lookup itself has to pass over the destroyed
        // instance.
        Scene.DestroyImmediate(first.SceneObject);
        var replacement = MakeCounter("replacement");

        Assert.Same(replacement, Counter.Instance);
        Assert.Equal([first, replacement], Counter.Awakened);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void NoneInScene_EveryReadWritesTheErrorLineAndAnswersNull()
    {
        Assert.Null(Counter.Instance);
        Assert.Null(Counter.Instance);

        // FullName joins a nested type to its outer class with a plus sign, which the last
        // assertion pins down.
        var line = "An instance of " + typeof(Counter).FullName + " is needed in the scene, but there is none.";
        Assert.Equal([line, line], _sink.MessagesAt(LogLevel.Error));
        Assert.Contains("Runtime.Tests.Utils.SingletonBehaviourTests+Counter", line);
    }

    [Fact]
    public void ProcessReset_ForgetsTheRegisteredInstance()
    {
        MakeCounter("before");
        Assert.NotNull(Counter.Instance);

        // The first counter is never destroyed here, so only the reset can make the later read
        // return the second one.
        ProcessState.Reset();
        EngineLog.AddSink(_sink);
        var after = MakeCounter("after");
        Assert.Same(after, Counter.Instance);
    }
}
