using static Springshot.Game.Audio.Synth;

namespace Springshot.Game.Audio;

/// <summary>
/// A world's music: four bars of bass, an arpeggio over a chord progression and a light hi-hat,
/// looped. Each world has its own key, tempo, progression and lead colour.
/// </summary>
internal static class MusicLoop
{
    private sealed record Style(float Bpm, float Root, int[] Chords, Wave Lead, float Swing);

    public static float[] Make(MusicTheme theme)
    {
        var style = theme switch
        {
            MusicTheme.Harbor => new Style(100, 196f, [0, 5, 3, 4], Wave.Triangle, 0.1f),
            MusicTheme.Summit => new Style(84, 174.6f, [0, 3, 5, 4], Wave.Sine, 0f),
            MusicTheme.Canyon => new Style(112, 146.8f, [0, 0, 6, 4], Wave.Saw, 0.15f),
            MusicTheme.Rooftop => new Style(124, 164.8f, [0, 5, 6, 4], Wave.Square, 0f),
            _ => new Style(108, 261.6f, [0, 4, 5, 3], Wave.Square, 0.05f),
        };
        var beat = 60f / style.Bpm;
        var bars = style.Chords.Length;
        var buffer = Buffer(bars * 4 * beat);
        // Degrees of the major scale, in semitones; chords are stacked thirds on a degree.
        int[] scale = [0, 2, 4, 5, 7, 9, 11];
        for (var bar = 0; bar < bars; bar++)
        {
            var degree = style.Chords[bar];
            float Note(int step, int octave) => style.Root * MathF.Pow(2, ((scale[(degree + step) % 7] + (12 * (((degree + step) / 7) + octave))) / 12f));
            for (var b = 0; b < 4; b++)
            {
                var at = ((bar * 4) + b) * beat;
                Tone(buffer, at, beat * 0.9f, Note(0, -1), Note(0, -1), Wave.Triangle, 0.32f, attack: 0.01f, decay: 2.5f);
                for (var e = 0; e < 2; e++)
                {
                    var eighth = at + (e * beat * (0.5f + (e == 1 ? style.Swing : 0)));
                    var step = ((b * 2) + e) % 3 * 2;
                    Tone(buffer, eighth, beat * 0.45f, Note(step, 1), Note(step, 1), style.Lead, 0.09f, attack: 0.005f, decay: 7);
                    Noise(buffer, eighth, 0.04f, 0.05f, 0f, (uint)(bar * 8) + (uint)(b * 2) + (uint)e + 101, decay: 70);
                }
            }
        }

        return buffer;
    }
}
