/*
 * Records a 90-frame run and checks that replaying it reproduces the same state, or reports where
 * it departs. Record drives a Probe, whose transform absorbs the inputs, and returns the recorded
 * lines with the final state hash. The replay tests parse those lines, open a new host, call
 * Prepare, create a Probe, then replay either through Run or through the host's own steps. Further
 * tests replay a run that differs on purpose and parse malformed lines.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Net;
using Engine.Platform;
using Engine.Replay;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Replay;

/// <summary>
/// A small run recorded at the engine's boundaries and replayed after a process reset: pointer and
/// key input between frames, focus and size notifications, uneven frame deltas, random draws, the
/// stored preferences it starts from, and an HTTP answer handed over from the thread pool at
/// whatever frame it happened to arrive.
/// </summary>
public sealed class RunReplayTests
{
    /// <summary>
    /// Ninety is a multiple of the printEvery of 30 used below, so progress lines fall at 30, 60
    /// and 90. The run must also extend beyond frame 60, where Record waits for the HTTP answer.
    /// </summary>
    private const int Frames = 90;

    [Fact]
    public void Replay_OfARecordedRun_MatchesEveryFrameAndEndsWithTheRecordedHash()
    {
        var (lines, finalHash) = Record();
        var recording = RunRecording.Parse(lines);
        // Makes sure the recording holds start-of-frame entries; without them the replay could
        // pass without exercising that path.
        Assert.Contains(recording.Frames, f => f.StartOfFrame.Count > 0);

        using var host = new HeadlessHost();
        var output = new StringWriter();
        var replayer = new RunReplayer(recording, (ApplicationServicesBase)host.Services, (_, _) => { }, output, printEvery: 30);
        // Prepare comes before the probe exists, because the probe reads preferences when it
        // starts and draws random numbers later. The recorded starting state has to be in place by
        // then.
        replayer.Prepare();
        Probe.Create(sendsRequest: true);

        Assert.True(replayer.Run(), output.ToString());
        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last line is the summary. The lines before it are progress reports, compared below
        // with their hashes cut off.
        Assert.Equal($"replay: frames={Frames} hash={StateHash.Format(finalHash)}", printed[^1]);
        Assert.Equal(["replay: frame=30", "replay: frame=60", "replay: frame=90"], printed[..^1].Select(l => l[..l.IndexOf(" hash", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Replay_DrivingAHostsFrames_TakesTheRecordedDeltasAndIgnoresTheHostsOwnEvents()
    {
        var (lines, finalHash) = Record();
        using var host = new HeadlessHost();
        var output = new StringWriter();
        // An interval of 1000 exceeds the 90 frames, so no progress lines appear and the whole
        // output can be compared with the summary.
        var replayer = new RunReplayer(RunRecording.Parse(lines), (ApplicationServicesBase)host.Services, (_, _) => { }, output, printEvery: 1000);
        replayer.Prepare();
        var probe = Probe.Create(sendsRequest: true);
        replayer.DriveHostFrames();

        // A window host steps with its own clock and polls its own input; none of it may reach the replayed run.
        while (!replayer.Finished)
        {
            InputState.QueuePointer(new Vector2(5, 5), true);
            ApplicationEvents.NotifyFocus(true);
            host.Step(0.5f);
        }

        Assert.True(replayer.Matched, output.ToString());
        Assert.Equal($"replay: frames={Frames} hash={StateHash.Format(finalHash)}", output.ToString().Trim());
        // A finished replay must detach itself from the static boundary, or later frames would
        // still take their input from it.
        Assert.Null(RunBoundary.Source);
        Assert.True(probe.Answered);
    }

    [Theory]
    [InlineData(false, "which the replay never sent")]
    [InlineData(true, "recorded hash")]
    public void Replay_OfADifferentRun_StopsAtTheFirstFrameThatDiffers(bool sendsRequest, string reason)
    {
        var (lines, _) = Record();
        // Record's probe sends a request, so the false case differs by leaving it out: the
        // recorded answer then has nothing to match. The true case sends it and needs a changed
        // seed instead, which can first show at the press on frame 5.
        if (sendsRequest)
        {
            // Another seed: the first random draw (the first press) goes elsewhere.
            lines[lines.FindIndex(l => l.StartsWith("seed ", StringComparison.Ordinal))] = "seed 99";
        }

        using var host = new HeadlessHost();
        var output = new StringWriter();
        var replayer = new RunReplayer(RunRecording.Parse(lines), (ApplicationServicesBase)host.Services, (_, _) => { }, output, printEvery: 1000);
        replayer.Prepare();
        Probe.Create(sendsRequest);

        Assert.False(replayer.Run());
        Assert.Matches($"^replay: diverged at frame \\d+: .*{reason}", output.ToString());
    }

    [Theory]
    [InlineData("springshot-run 2", 1, "not a run recording")]
    [InlineData("f zz", 2, "line 2")]
    [InlineData("a 1 200 - ~", 2, "'a' before the first frame")]
    [InlineData("p 0 0 x", 2, "'x' is not d, u or m")]
    [InlineData("warp 9", 2, "unknown record 'warp'")]
    public void Parse_BadLine_NamesTheLineAndTheProblem(string line, int lineNumber, string expected)
    {
        var lines = lineNumber == 1 ? new[] { line } : new[] { RunRecording.Magic, line };
        var e = Assert.Throws<FormatException>(() => RunRecording.Parse(lines));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets the seed and preferences before attaching the recorder, so they belong to the starting
    /// state, and attaches it before the probe is created. Returns the non-empty lines and the hash
    /// of the state after the last frame.
    /// </summary>
    private static (List<string> Lines, ulong FinalHash) Record()
    {
        using var host = new HeadlessHost();
        Http.Transport = new ThreadPoolTransport();
        EngineRandom.Seed(41);
        // Stored progress the run starts from: the replay must start from it too.
        Prefs.SetInt(Probe.StartKey, 7);
        Prefs.SetString("name", "p\u00e9 q");
        var file = new StringWriter();
        var recorder = new RunRecorder(file, [new("probe", "1")]);
        RunBoundary.Observer = recorder;
        var probe = Probe.Create(sendsRequest: true);
        var services = (ApplicationServicesBase)host.Services;
        for (var frame = 1; frame <= Frames; frame++)
        {
            // True on frames 5, 25, 45, 65 and 85. Press and release are both queued before one
            // step, so the recording must keep two pointer events within a frame, in order.
            if (frame % 20 == 5)
            {
                InputState.QueuePointer(new Vector2(frame, 2 * frame), true);
                InputState.QueuePointer(new Vector2(frame + 1, 2 * frame), false);
            }

            // One frame carries a key press, a focus loss and a resize together, each of which
            // changes a different part of the probe's transform.
            if (frame == 40)
            {
                InputState.QueueKey(Key.A, true);
                ApplicationEvents.NotifyFocus(false);
                services.ReportScreenSize(800, 600);
            }

            if (frame == 60 && !probe.Answered)
            {
                // The answer must be in by now: wait for it to reach the queue (no frame runs meanwhile).
                Assert.True(SpinWait.SpinUntil(() => MainThreadQueue.PendingCount > 0, TimeSpan.FromSeconds(30)), "no answer from the thread pool");
            }

            // Uneven frames, as a window gives them; the answer lands at whichever frame it reaches the queue.
            host.Step(frame % 3 == 0 ? 0.021f : 0.0153f);
        }

        Assert.True(probe.Answered, "the thread-pool answer never arrived within the run");
        var finalHash = StateHash.Compute();
        // Disposed before the text is read, so that whatever the recorder still writes on closing
        // is included.
        recorder.Dispose();
        return ([.. file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)], finalHash);
    }

    private sealed class ThreadPoolTransport : IHttpTransport
    {
        /// <summary>
        /// Returns at once and posts the answer from a pool thread, so the frame on which it
        /// arrives can differ between recordings.
        /// </summary>
        public void Send(FormRequest request, HttpOperation operation) => _ = Task.Run(() => operation.PostResponse(200, "answer"));
    }

    /// <summary>
    /// Turns each kind of input into a change of its transform, so an input that is lost, altered
    /// or moved to another frame shows up in the state hash.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public bool SendsRequest { get; private set; }

        public bool Answered { get; private set; }

        public static Probe Create(bool sendsRequest)
        {
            var probe = new SceneObject("Probe").AddComponent<Probe>();
            // Set after AddComponent has returned, so it relies on OnStart running later than
            // that.
            probe.SendsRequest = sendsRequest;
            return probe;
        }

        public const string StartKey = "start";

        protected override void OnStart()
        {
            // The recorded start is x = 7 and y = 4, the length of the stored name. Missing
            // preferences would shift the position from the first frame.
            Transform.LocalPosition = new Vector3(Prefs.GetInt(StartKey), Prefs.GetString("name").Length, 0);
            if (SendsRequest)
            {
                Http.Send(new FormRequest("https://gm.invalid/tracker")).Completed += op =>
                {
                    Answered = true;
                    // The text "answer" has six characters, so the scale becomes 6 on the frame
                    // the response is delivered.
                    Transform.LocalScale = new Vector3(op.Text.Length);
                };
            }
        }

        protected override void OnUpdate()
        {
            if (InputState.PointerPressedThisFrame)
            {
                // Mixes a random draw into x and the pointer position into y, so a wrong seed and
                // a wrong pointer event both leave a trace.
                Transform.LocalPosition += new Vector3(EngineRandom.NextSingle(), InputState.PointerPosition.X, 0);
            }

            if (InputState.GetKeyDown(Key.A))
            {
                Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Time.UnscaledDeltaTime, 0, 0);
            }

            // Adds up in each update, so z depends on the frame deltas so far and on the frame at
            // which the width became 800.
            Transform.LocalPosition += new Vector3(0, 0, Time.DeltaTime * Application.Services.ScreenWidth);
        }

        protected override void OnApplicationFocus(bool hasFocus) => Transform.LocalPosition += Vector3.UnitY * (hasFocus ? 1 : -1);
    }
}
