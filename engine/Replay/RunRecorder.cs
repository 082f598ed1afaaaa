using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Replay;

/// <summary>
/// Writes a run as it crosses the engine's boundaries (<see cref="IRunObserver"/>) to a recording
/// that <see cref="RunReplayer"/> plays back: the seed and start time, the host's setup values,
/// then in order every frame's real delta, the events between frames and the answers each frame
/// starts with, and the state hash after every frame. Install it as <see cref="RunBoundary.Observer"/>
/// before the first frame; <see cref="Dispose"/> writes the last hash and closes the file.
/// </summary>
public sealed class RunRecorder : IRunObserver, IDisposable
{
    private readonly TextWriter _writer;
    private bool _started;
    private bool _disposed;

    /// <summary>Starts a recording on <paramref name="writer"/> (which it owns); <paramref name="setup"/> is what the host needs to set the run up again.</summary>
    public RunRecorder(TextWriter writer, IEnumerable<KeyValuePair<string, string>> setup)
    {
        _writer = writer;
        _writer.WriteLine(RunRecording.Magic);
        Line("seed", EngineRandom.CurrentSeed.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in setup)
        {
            Line("setup", key, RunRecording.Escape(value));
        }

        // The run starts from the stored preferences (a player's progress), so the recording carries them.
        if (Prefs.Store is PrefsStore store)
        {
            foreach (var (key, value) in store.Entries)
            {
                Line("pref", RunRecording.Escape(key), ((int)value.Kind).ToString(CultureInfo.InvariantCulture),
                    value.Number.ToString(CultureInfo.InvariantCulture), value.Text is null ? "-" : RunRecording.Escape(value.Text));
            }
        }
    }

    /// <summary>Records to a new file at <paramref name="path"/>.</summary>
    public static RunRecorder Create(string path, IEnumerable<KeyValuePair<string, string>> setup) =>
        new(new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)), setup);

    public void FrameStarting(float realDelta)
    {
        if (!_started)
        {
            // The start instant is fixed by now (the host sets it before its first frame) and real time is still zero.
            _started = true;
            Line("start", EngineClock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            WriteCheck();
        }

        Line("f", RunRecording.Bits(realDelta));
    }

    public void KeyQueued(int key, bool down) => Line("k", key.ToString(CultureInfo.InvariantCulture), down ? "1" : "0");

    public void PointerQueued(Vector2 position, bool? down) =>
        Line("p", RunRecording.Bits(position.X), RunRecording.Bits(position.Y), down switch { true => "d", false => "u", null => "m" });

    public void FocusChanged(bool hasFocus) => Line("focus", hasFocus ? "1" : "0");

    public void PauseChanged(bool paused) => Line("pause", paused ? "1" : "0");

    public void Quitting() => Line("quit");

    public void ScreenSizeChanged(int width, int height) =>
        Line("size", width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void HttpAnswered(int sequence, long statusCode, string text, string? error) =>
        Line("a", sequence.ToString(CultureInfo.InvariantCulture), statusCode.ToString(CultureInfo.InvariantCulture),
            error is null ? "-" : RunRecording.Escape(error), RunRecording.Escape(text));

    public void HostWork(string kind, string payload) => Line("x", RunRecording.Escape(kind), RunRecording.Escape(payload));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (RunBoundary.Observer == this)
        {
            RunBoundary.Observer = null;
        }

        if (_started)
        {
            WriteCheck();
        }

        _writer.Dispose();
    }

    private void WriteCheck() =>
        Line("c", Time.FrameCount.ToString(CultureInfo.InvariantCulture), StateHash.Format(StateHash.Compute()));

    // One and two fields are every frame's lines: no array is made for them.
    private void Line(string kind, string field)
    {
        _writer.Write(kind);
        _writer.Write(' ');
        _writer.Write(field);
        _writer.Write('\n');
    }

    private void Line(string kind, string first, string second)
    {
        _writer.Write(kind);
        _writer.Write(' ');
        _writer.Write(first);
        _writer.Write(' ');
        _writer.Write(second);
        _writer.Write('\n');
    }

    private void Line(string kind, params string[] fields)
    {
        _writer.Write(kind);
        foreach (var field in fields)
        {
            _writer.Write(' ');
            _writer.Write(field);
        }

        _writer.Write('\n');
    }
}
