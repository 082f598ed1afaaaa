namespace Springshot.Game.Audio;

/// <summary>
/// Mixes the playing effects and the music loop into 16-bit mono samples, a frame's worth at a
/// time: the caller says how much time passed (the engine's unscaled frame delta) and how fast
/// sound runs (the time scale: slow motion plays everything slower and lower). It allocates
/// nothing once made; when every voice is busy a new effect takes the voice nearest its end.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 22050;

    /// <summary>The most samples one call mixes (a quarter of a second); a longer frame's excess is dropped, not queued.</summary>
    public const int MaxSamplesPerMix = SampleRate / 4;

    private const int VoiceCount = 24;
    private const float MusicGain = 0.55f;

    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly float[] _mix = new float[MaxSamplesPerMix];
    private readonly short[] _output = new short[MaxSamplesPerMix];
    private float[]? _music;
    private double _musicPosition;
    private double _pendingSamples;

    /// <summary>Voices playing now (for tests and the benchmark).</summary>
    public int PlayingVoices
    {
        get
        {
            var count = 0;
            foreach (var voice in _voices)
            {
                count += voice.Clip is null ? 0 : 1;
            }

            return count;
        }
    }

    public void Play(float[] clip, float gain)
    {
        var slot = 0;
        var leastLeft = double.MaxValue;
        for (var i = 0; i < _voices.Length; i++)
        {
            var voice = _voices[i];
            if (voice.Clip is null)
            {
                slot = i;
                break;
            }

            var left = voice.Clip.Length - voice.Position;
            if (left < leastLeft)
            {
                leastLeft = left;
                slot = i;
            }
        }

        _voices[slot] = new Voice(clip, 0, gain);
    }

    /// <summary>Loops <paramref name="loop"/> from its start; null stops the music.</summary>
    public void SetMusic(float[]? loop)
    {
        if (!ReferenceEquals(loop, _music))
        {
            _music = loop;
            _musicPosition = 0;
        }
    }

    /// <summary>
    /// Mixes <paramref name="seconds"/> of sound at playback speed <paramref name="pitch"/> (1
    /// normal, 0.3 in slow motion: lower and slower) and answers the samples, valid until the next call.
    /// </summary>
    public ReadOnlySpan<short> Mix(float seconds, float pitch, float soundVolume, float musicVolume)
    {
        _pendingSamples += Math.Max(0, seconds) * SampleRate;
        var count = (int)Math.Min(_pendingSamples, MaxSamplesPerMix);
        _pendingSamples = Math.Min(_pendingSamples - count, 1);
        if (count == 0)
        {
            return ReadOnlySpan<short>.Empty;
        }

        var rate = Math.Clamp(pitch, 0.05f, 4f);
        var mix = _mix.AsSpan(0, count);
        mix.Clear();
        for (var v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Clip is null)
            {
                continue;
            }

            var gain = voice.Gain * soundVolume;
            voice.Position = Accumulate(mix, voice.Clip, voice.Position, rate, gain, loop: false);
            if (voice.Position >= voice.Clip.Length - 1)
            {
                voice = default;
            }
        }

        if (_music is not null && musicVolume > 0)
        {
            _musicPosition = Accumulate(mix, _music, _musicPosition, rate, MusicGain * musicVolume, loop: true);
        }

        var output = _output.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            // A soft limit: quiet mixes pass unchanged, a pile-up of loud effects bends instead of clipping.
            var x = mix[i];
            var limited = x / (1 + (0.25f * MathF.Abs(x)));
            output[i] = (short)Math.Clamp(limited * 32767f, -32767f, 32767f);
        }

        return output;
    }

    /// <summary>Adds the clip from <paramref name="position"/> on, read <paramref name="rate"/> samples per output sample (linear between samples).</summary>
    private static double Accumulate(Span<float> mix, float[] clip, double position, float rate, float gain, bool loop)
    {
        var length = clip.Length;
        for (var i = 0; i < mix.Length; i++)
        {
            if (position >= length - 1)
            {
                if (!loop)
                {
                    return position;
                }

                position -= length - 1;
            }

            var index = (int)position;
            var fraction = (float)(position - index);
            mix[i] += (clip[index] + ((clip[index + 1] - clip[index]) * fraction)) * gain;
            position += rate;
        }

        return position;
    }

    private record struct Voice(float[]? Clip, double Position, float Gain);
}
