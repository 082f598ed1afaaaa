/*
 * Drives Http.Send with a scripted transport, so answers, delays and failures play out in engine
 * frames without any network. A test usually scripts the answer first, sends the request, then
 * runs frames on the headless host and checks the operation. Operations complete during a frame,
 * never inside Send, and the tests pin down which frame that is. The constructor installs the
 * transport in the static Http.Transport, which the last test shows being put back by a process
 * reset.
 */
using System.Collections;
using Engine.Core;
using Engine.Net;
using Engine.Routines;
using Engine.Timing;

namespace Engine.Tests.Net;

public sealed class ScriptedHttpTransportTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedHttpTransport _transport = new();

    /// <summary>
    /// Field initialisers run before this body, so the host is already built when the scripted
    /// transport is installed.
    /// </summary>
    public ScriptedHttpTransportTests() => Http.Transport = _transport;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Send_ScriptedAnswer_CompletesOnALaterFrameThroughTheYieldingRoutine()
    {
        _transport.Respond(200, "{\"ok\":true}");
        var request = new FormRequest("https://gm.test/tracker/initialize") { TimeoutSeconds = 10, UseChunkedTransfer = true, UseExpectContinue = true };
        request.AddField("gameId", "g1").AddField("secret", "s e");
        HttpOperation? seen = null;
        // Starts at a value no frame has, so the later check for 0 can't pass unless the routine
        // really resumed.
        var resumedAtFrame = -1L;

        RoutineRunner.StartProcessRoutine(Exchange());
        // The routine has already run up to its yield, so the request is sent by now. The field
        // added here must not reach the recorded request, which lists only gameId and secret.
        request.AddField("late", "not sent");

        IEnumerator Exchange()
        {
            var operation = Http.Send(request);
            Assert.False(operation.IsDone);
            yield return operation;
            resumedAtFrame = Time.FrameCount;
            seen = operation;
        }

        _host.RunFrames(2);

        // Frame counting starts at 0, so the routine resumes in the first of the two frames run.
        Assert.Equal(0, resumedAtFrame);
        Assert.NotNull(seen);
        Assert.Equal((200L, "{\"ok\":true}", (string?)null, false), (seen.StatusCode, seen.Text, seen.Error, seen.IsTransportError));

        var sent = Assert.Single(_transport.Requests);
        Assert.Equal("https://gm.test/tracker/initialize", sent.Url);
        Assert.Equal(["gameId", "secret"], sent.Fields.Select(f => f.Key));
        Assert.Equal("gameId=g1&secret=s+e", sent.EncodeBody());
        Assert.Equal((10, true, true), (sent.TimeoutSeconds, sent.UseChunkedTransfer, sent.UseExpectContinue));
    }

    [Fact]
    public void Completed_RaisedOnceAndAtOnceForLateHandlers()
    {
        _transport.Respond(500, "server error");
        var operation = Http.Send(new FormRequest("https://gm.test/a"));
        var calls = new List<string>();
        operation.Completed += op => calls.Add("early " + op.StatusCode);

        // Three frames, though one is enough to complete the operation: the extra ones would
        // expose a handler that is raised again.
        _host.RunFrames(3);
        // The operation is already done, so this handler has to run during the subscription
        // itself; no frame follows before the assertion.
        operation.Completed += op => calls.Add("late " + op.Text);

        Assert.Equal(["early 500", "late server error"], calls);
        Assert.Null(operation.Error);
    }

    [Fact]
    public void AsTask_AwaitingCode_ContinuesInsideTheCompletingFrame()
    {
        // The game's main thread has no synchronization context; the test runner's would take the continuation elsewhere.
        var saved = SynchronizationContext.Current;
        // With no context to post to, the code after the await runs inline on the thread that
        // completes the task, which is the one calling Step. The finally block gives the runner
        // its context back even if an assertion fails.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            _transport.Respond(204, "");
            var log = new List<string>();
            // Runs at once up to the await, so the request is sent before the first assertion, and
            // the empty log shows that it hasn't completed yet.
            var flow = ReportAsync();

            async Task ReportAsync()
            {
                var operation = await Http.Send(new FormRequest("https://gm.test/tracker/updateSession")).AsTask();
                log.Add($"status {operation.StatusCode} in frame {Time.FrameCount}");
            }

            Assert.Empty(log);
            _host.Step();

            Assert.Equal(["status 204 in frame 0"], log);
            Assert.True(flow.IsCompletedSuccessfully);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(saved);
        }
    }

    /// <summary>
    /// The earlier of answer and timeout wins, and a timeout of 0 sets no limit. An answer due
    /// after 5 s with a 2 s timeout ends at 2 s with an error and status 0; one due after 2 s with
    /// a 5 s timeout arrives normally.
    /// </summary>
    public static TheoryData<string, double, int, double, string?, long> Timings => new()
    {
        // kind, answer delay, request timeout, seconds until done, error, status
        { "respond", 0, 0, 0, null, 200 },
        { "respond", 2.0, 0, 2.0, null, 200 },
        { "respond", 2.0, 5, 2.0, null, 200 },
        { "respond", 5.0, 2, 2.0, "Request timeout", 0 },
        { "fail", 1.0, 0, 1.0, "Cannot connect to destination host", 0 },
        { "never", 0, 3, 3.0, "Request timeout", 0 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Send_DelaysAndTimeouts_CompleteAtTheRightEngineTime(string kind, double delay, int timeout, double doneAfter, string? error, long status)
    {
        _ = kind switch
        {
            "respond" => _transport.Respond(200, "body", delaySeconds: delay),
            "fail" => _transport.Fail("Cannot connect to destination host", delaySeconds: delay),
            _ => _transport.NeverAnswer(),
        };
        var operation = Http.Send(new FormRequest("https://gm.test/x") { TimeoutSeconds = timeout });

        // 0.1 s frames: not done a frame before the due time, done by the frame after it.
        var framesBefore = (int)Math.Round(doneAfter / 0.1) - 1;
        // For 2.0 s the quotient is 20, so 19 frames run before the first check and 21 by the
        // second. For 0 s the count would be -1; it is raised to 0, and the first check then
        // happens before any frame. Rounding absorbs the inexact 0.1.
        _host.RunFrames(Math.Max(framesBefore, 0), 0.1f);
        Assert.False(operation.IsDone);
        _host.RunFrames(2, 0.1f);

        Assert.True(operation.IsDone);
        Assert.Equal((error, status, error is not null), (operation.Error, operation.StatusCode, operation.IsTransportError));
        Assert.Equal(error is null ? "body" : "", operation.Text);
    }

    [Fact]
    public void Send_NeverAnswerWithoutTimeout_StaysPending()
    {
        _transport.NeverAnswer();
        var operation = Http.Send(new FormRequest("https://gm.test/x"));
        // Ten minutes of engine time in one-second frames, to show that no hidden limit ends a
        // request sent without a timeout.
        _host.RunSeconds(600, 1f);
        Assert.False(operation.IsDone);
    }

    [Fact]
    public void Send_AnswersPerPath_MatchByPathSuffixAndUnmatchedFails()
    {
        // Scripted in the opposite order to the sends below, so the texts match only if answers
        // are picked by path and not by turn.
        _transport.Respond(200, "progress", path: "/updatePlayerProgress").Respond(200, "init", path: "initialize");

        var init = Http.Send(new FormRequest("https://gm.test/tracker/initialize"));
        var progress = Http.Send(new FormRequest("https://gm.test/tracker/updatePlayerProgress"));
        var other = Http.Send(new FormRequest("https://gm.test/tracker/payment"));
        _host.Step();

        Assert.Equal("init", init.Text);
        Assert.Equal("progress", progress.Text);
        Assert.Equal("No scripted answer for https://gm.test/tracker/payment", other.Error);
        // Both scripted answers were used up, and the unmatched request took neither of them.
        Assert.Equal(0, _transport.PendingAnswers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://gm.test/x")]
    public void Send_InvalidUrl_IsATransportErrorNotAnException(string url)
    {
        // Send must neither throw nor hand the request to the transport; the error shows after a
        // frame, like other outcomes.
        var operation = Http.Send(new FormRequest(url));
        _host.Step();
        Assert.StartsWith("Invalid URL", operation.Error, StringComparison.Ordinal);
        Assert.Empty(_transport.Requests);
    }

    [Fact]
    public void Reset_RestoresRealTransportAndDropsStaleCompletions()
    {
        _transport.Respond(200, "stale");
        var operation = Http.Send(new FormRequest("https://gm.test/x"));

        ProcessState.Reset();
        Assert.Same(RealHttpTransport.Shared, Http.Transport);
        // Plays a completion that arrives after the reset for an operation begun before it. The
        // frames that follow must not deliver it.
        operation.PostResponse(200, "stale");
        _host.RunFrames(2);

        Assert.False(operation.IsDone);
    }
}
