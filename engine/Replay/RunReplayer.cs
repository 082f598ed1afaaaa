using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Replay;

/// <summary>
/// Plays a <see cref="RunRecording"/> back through the same boundaries it was recorded at: the
/// events between frames, the answers each frame starts with, and each frame's real delta, with
/// no window needed. After every frame the state hash is compared with the recorded one; the
/// first frame that differs ends the replay and is named. Prints "replay: frame=N hash=HEX"
/// every <c>printEvery</c> frames and, at the end, "replay: frames=N hash=HEX".
/// </summary>
public sealed class RunReplayer : IRunSource
{
    private readonly RunRecording _recording;
    private readonly ApplicationServicesBase _services;
    private readonly Action<string, string> _hostWork;
    private readonly TextWriter _output;
    private readonly int _printEvery;
    private readonly ReplayHttpTransport _transport = new();
    private int _next;

    /// <param name="hostWork">Does in the replay what the recorded host work of that kind did (the host's own, such as its GM server becoming ready).</param>
    public RunReplayer(RunRecording recording, ApplicationServicesBase services, Action<string, string> hostWork, TextWriter output, int printEvery)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(printEvery, 1);
        _recording = recording;
        _services = services;
        _hostWork = hostWork;
        _output = output;
        _printEvery = printEvery;
    }

    /// <summary>
    /// Seeds the random source, sets the start instant, puts the recorded preferences in the
    /// store, takes over HTTP and applies what reached the engine before the first frame (the
    /// window's size): call after the preferences store is in place and before the run is set up,
    /// as the recorded host did.
    /// </summary>
    public void Prepare()
    {
        EngineRandom.Seed(_recording.Seed);
        EngineClock.SetStartUtc(_recording.StartUtc);
        Http.Transport = _transport;
        if (_recording.Prefs.Count > 0)
        {
            var store = Prefs.Store as PrefsStore ?? throw new InvalidOperationException("The replay needs a preferences store of the engine's to restore the recorded ones into.");
            store.DeleteAll();
            foreach (var (key, value) in _recording.Prefs)
            {
                store.Restore(key, value);
            }
        }

        if (_recording.Frames.Count > 0)
        {
            Apply(_recording.Frames[0].Before);
        }
    }

    /// <summary>True once the replay has ended: every recorded frame played, or a frame that differed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Once <see cref="Finished"/>: whether every state hash matched the recording.</summary>
    public bool Matched { get; private set; }

    /// <summary>Plays every frame headless; true when every state hash matched the recording.</summary>
    public bool Run()
    {
        while (TryBeginFrame(out var delta))
        {
            FrameLoop.Step(delta);
        }

        return Matched;
    }

    /// <summary>
    /// Drives the frames a window host steps: each frame takes its recorded delta and events in
    /// place of the host's, whose own input and window notifications are ignored meanwhile. Once
    /// <see cref="Finished"/>, the host's frames are its own again.
    /// </summary>
    public void DriveHostFrames() => RunBoundary.Source = this;

    float IRunSource.NextDelta(float hostDelta)
    {
        if (TryBeginFrame(out var delta))
        {
            return delta;
        }

        RunBoundary.Source = null;
        return hostDelta;
    }

    /// <summary>Applies what came before the next recorded frame and checks the state the previous one left; false when the replay ends there.</summary>
    private bool TryBeginFrame(out float delta)
    {
        delta = 0;
        if (Finished)
        {
            return false;
        }

        var frames = _recording.Frames;
        if (_next == frames.Count)
        {
            Apply(_recording.Trailing);
            if (Check())
            {
                _output.WriteLine($"replay: frames={Time.FrameCount.ToString(CultureInfo.InvariantCulture)} hash={StateHash.Format(StateHash.Compute())}");
                Matched = true;
            }

            Finished = true;
            return false;
        }

        var frame = frames[_next];
        if (_next > 0)
        {
            Apply(frame.Before);
            if (!Check())
            {
                Finished = true;
                return false;
            }
        }

        for (var j = 0; j < frame.StartOfFrame.Count; j++)
        {
            if (!HandOver(frame.StartOfFrame[j]))
            {
                Finished = true;
                return false;
            }
        }

        _next++;
        delta = frame.RealDelta;
        return true;
    }

    /// <summary>Compares the state after the last frame with the recording (and prints it every so many frames).</summary>
    private bool Check()
    {
        var frame = Time.FrameCount;
        var hash = StateHash.Compute();
        if (_recording.Checks.TryGetValue(frame, out var recorded) && recorded != hash)
        {
            _output.WriteLine($"replay: diverged at frame {frame.ToString(CultureInfo.InvariantCulture)}: recorded hash {StateHash.Format(recorded)}, replayed {StateHash.Format(hash)}");
            return false;
        }

        if (frame % _printEvery == 0)
        {
            _output.WriteLine($"replay: frame={frame.ToString(CultureInfo.InvariantCulture)} hash={StateHash.Format(hash)}");
        }

        return true;
    }

    private bool HandOver(RecordedEvent item)
    {
        switch (item)
        {
            case RecordedEvent.Answer answer when !_transport.Answer(answer):
                _output.WriteLine($"replay: diverged at frame {(Time.FrameCount + 1).ToString(CultureInfo.InvariantCulture)}: the recording answers request #{answer.Sequence.ToString(CultureInfo.InvariantCulture)}, which the replay never sent");
                return false;
            case RecordedEvent.HostWork work:
                MainThreadQueue.Post(() => _hostWork(work.Kind, work.Payload));
                break;
        }

        return true;
    }

    private void Apply(IReadOnlyList<RecordedEvent> events)
    {
        using var replaying = RunBoundary.ApplyRecorded();
        foreach (var item in events)
        {
            switch (item)
            {
                case RecordedEvent.Key key:
                    InputState.QueueKey((Key)key.Code, key.Down);
                    break;
                case RecordedEvent.Pointer pointer:
                    InputState.QueuePointer(pointer.Position, pointer.Down);
                    break;
                case RecordedEvent.Focus focus:
                    ApplicationEvents.NotifyFocus(focus.HasFocus);
                    break;
                case RecordedEvent.Pause pause:
                    ApplicationEvents.NotifyPause(pause.Paused);
                    break;
                case RecordedEvent.Size size:
                    _services.ReportScreenSize(size.Width, size.Height);
                    break;
                case RecordedEvent.Quit:
                    ApplicationEvents.NotifyQuit();
                    break;
            }
        }
    }
}
