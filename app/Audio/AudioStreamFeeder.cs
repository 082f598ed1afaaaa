using Engine.Logging;
using Raylib_cs;
using Springshot.Game.Audio;

namespace Springshot.App.Audio;

/// <summary>
/// Plays the game's mix on the sound device through one Raylib audio stream. The game mixes each
/// frame's samples itself; this only queues them and hands the stream a buffer whenever it has
/// played one, padding with silence when the game fell behind and dropping the oldest samples when
/// it ran ahead (so latency stays bounded). Raylib's own mixer is not used: it will not start
/// without a device and runs unpaced on a null one.
/// </summary>
public sealed class AudioStreamFeeder : IAudioSink, IDisposable
{
    /// <summary>Samples per stream buffer: about 46 ms.</summary>
    public const int BufferSamples = 1024;

    private const int QueueCapacity = AudioMixer.SampleRate / 4;

    private readonly short[] _queue = new short[QueueCapacity];
    private readonly short[] _buffer = new short[BufferSamples];
    private AudioStream _stream;
    private int _queueStart;
    private int _queued;

    private AudioStreamFeeder(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the sound device and a stream on it; null, with one log line, when there is no device.
    /// The sound library's own complaints about a missing device (written straight to stderr) are kept out of the terminal.
    /// </summary>
    public static AudioStreamFeeder? Open()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        // Without a device the sound library writes its own lines (ALSA's to stderr, Raylib's
        // warning); ours below is the one that says what happens.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (StandardErrorSilencer.Silence())
        {
            Raylib.InitAudioDevice();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("Audio: no sound device is ready; the game plays silently.");
            return null;
        }

        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 1);
        Raylib.PlayAudioStream(stream);
        return new AudioStreamFeeder(stream);
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var sample in samples)
        {
            if (_queued == QueueCapacity)
            {
                _queueStart = (_queueStart + 1) % QueueCapacity;
                _queued--;
            }

            _queue[(_queueStart + _queued) % QueueCapacity] = sample;
            _queued++;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < BufferSamples; i++)
            {
                if (_queued > 0)
                {
                    _buffer[i] = _queue[_queueStart];
                    _queueStart = (_queueStart + 1) % QueueCapacity;
                    _queued--;
                }
                else
                {
                    _buffer[i] = 0;
                }
            }

            unsafe
            {
                fixed (short* data = _buffer)
                {
                    Raylib.UpdateAudioStream(_stream, data, BufferSamples);
                }
            }
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
