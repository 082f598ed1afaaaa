/*
 * Checks that an event can be raised with no handlers, with handlers that edit the list while it
 * runs, and with handlers that throw. Each test builds its own event, while the host is set up and
 * disposed around it.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class StaticEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Raise_Empty_DoesNothing()
    {
        var empty = new StaticEvent<int>();
        empty.Raise(1);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void Raise_HandlerChangingTheList_AppliesChangeToTheNextRaise()
    {
        var calls = new List<string>();
        var changed = new StaticEvent<int>();
        Action<int> late = n => calls.Add($"late{n}");
        // Declared before the lambda is assigned, so that the handler can capture the variable and
        // remove itself.
        Action<int>? self = null;
        self = n =>
        {
            calls.Add($"self{n}");
            changed.Remove(self!);
            changed.Add(late);
        };
        changed.Add(self);
        changed.Add(n => calls.Add($"other{n}"));

        changed.Raise(1);
        changed.Raise(2);

        // The first raise still reaches "other" and skips the newly added "late". By the second,
        // the list holds other and then late, hence other2, late2.
        Assert.Equal(["self1", "other1", "other2", "late2"], calls);
    }

    [Fact]
    public void Raise_HandlerThatThrows_IsLoggedAndOthersRun()
    {
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        var ran = false;
        var changed = new StaticEvent();
        changed.Add(() => throw new InvalidOperationException("handler failed"));
        changed.Add(() => ran = true);

        changed.Raise();

        Assert.True(ran);
        Assert.True(sink.Contains(LogLevel.Exception, "handler failed"));
    }
}
