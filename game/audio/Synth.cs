namespace Springshot.Game.Audio;

/// <summary>
/// The few building blocks the game's sounds are made of, written into a mono float buffer at
/// <see cref="AudioMixer.SampleRate"/>: tones that glide from one pitch to another under an
/// attack-and-decay envelope, and noise bursts. The noise is a fixed-seed generator, so the same
/// sound comes out on every start (it is part of the sound's recipe, not gameplay randomness).
/// </summary>
internal static class Synth
{
    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * AudioMixer.SampleRate)];

    /// <summary>Adds a tone from <paramref name="from"/> Hz to <paramref name="to"/> Hz (exponential glide) starting at <paramref name="start"/> seconds.</summary>
    public static void Tone(float[] buffer, float start, float seconds, float from, float to, Wave wave, float amplitude, float attack = 0.005f, float decay = 8f)
    {
        var first = (int)(start * AudioMixer.SampleRate);
        var count = Math.Min((int)(seconds * AudioMixer.SampleRate), buffer.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var progress = (float)i / count;
            var frequency = from * MathF.Pow(to / from, progress);
            phase += frequency / AudioMixer.SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var sample = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => (4 * MathF.Abs(p - 0.5f)) - 1,
                _ => (2 * p) - 1,
            };
            buffer[first + i] += sample * amplitude * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>Adds noise; <paramref name="smoothing"/> near 1 keeps only the low rumble, near 0 the full hiss.</summary>
    public static void Noise(float[] buffer, float start, float seconds, float amplitude, float smoothing, uint seed, float attack = 0.002f, float decay = 10f)
    {
        var first = (int)(start * AudioMixer.SampleRate);
        var count = Math.Min((int)(seconds * AudioMixer.SampleRate), buffer.Length - first);
        var state = seed == 0 ? 0x9E3779B9u : seed;
        var low = 0f;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue * 2) - 1;
            low += (white - low) * (1 - smoothing);
            var t = (float)i / AudioMixer.SampleRate;
            buffer[first + i] += low * amplitude * Envelope(t, seconds, attack, decay);
        }
    }

    /// <summary>A quick rise over <paramref name="attack"/>, then an exponential fall, closed to zero in the last 5 ms so nothing clicks.</summary>
    private static float Envelope(float t, float length, float attack, float decay)
    {
        var rise = attack > 0 ? MathF.Min(1, t / attack) : 1;
        var fall = MathF.Exp(-decay * MathF.Max(0, t - attack));
        var tail = MathF.Min(1, (length - t) / 0.005f);
        return rise * fall * MathF.Max(0, tail);
    }
}
