/*
 * Turns each cue and theme into a ready-made float buffer, so that playing a sound later is only
 * an array lookup. The constructor runs Make for the effects and MusicLoop.Make for the themes,
 * and both layer Synth tones and noise into a fresh buffer. GameAudio creates the bank and passes
 * the looked-up buffers to its mixer, along with GainOf's level for effects. That gain is not
 * baked into the samples, so loudness can be rebalanced without touching a recipe.
 */
using static Springshot.Game.Audio.Synth;

namespace Springshot.Game.Audio;

/// <summary>
/// Every effect of the game and the music loop of each world, synthesised once at start from
/// <see cref="Synth"/>'s tones and noise (nothing read from disk). All of it is made up front, so
/// a level's first frames allocate nothing for sound.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Indexed by the enum's numeric value, so SoundCue must stay numbered from 0 without gaps; a
    /// value beyond the count would overrun the array in the constructor.
    /// </summary>
    private readonly float[][] _effects;
    private readonly float[][] _music;

    public SoundBank()
    {
        var cues = Enum.GetValues<SoundCue>();
        _effects = new float[cues.Length][];
        foreach (var cue in cues)
        {
            _effects[(int)cue] = Make(cue);
        }

        var themes = Enum.GetValues<MusicTheme>();
        _music = new float[themes.Length][];
        foreach (var theme in themes)
        {
            _music[(int)theme] = MusicLoop.Make(theme);
        }
    }

    /// <summary>How loud each effect plays against the others (before the player's sound volume).</summary>
    public static float GainOf(SoundCue cue) => cue switch
    {
        SoundCue.Explosion => 1f,
        SoundCue.EndGunfire => 0.45f,
        SoundCue.Button => 0.5f,
        SoundCue.Coin => 0.5f,
        _ => 0.8f,
    };

    /// <summary>
    /// Returns the stored array itself, not a copy: writing to it would change the sound for later
    /// plays.
    /// </summary>
    public float[] Effect(SoundCue cue) => _effects[(int)cue];

    public float[] Music(MusicTheme theme) => _music[(int)theme];

    /// <summary>
    /// Tone and Noise add to what the buffer holds, so layers mix by summing. They stop at the
    /// buffer's end, and a layer cut off there misses its closing fade, so start plus length should
    /// fit the buffer. The noise seeds are fixed and differ between calls, giving each burst its
    /// own repeatable pattern.
    /// </summary>
    private static float[] Make(SoundCue cue)
    {
        float[] b;
        switch (cue)
        {
            case SoundCue.Shot:
                b = Buffer(0.16f);
                Noise(b, 0, 0.16f, 0.7f, 0.2f, 11, decay: 30);
                Tone(b, 0, 0.12f, 1100, 280, Wave.Square, 0.45f, decay: 25);
                break;
            case SoundCue.EndGunfire:
                b = Buffer(0.1f);
                Noise(b, 0, 0.1f, 0.8f, 0.45f, 12, decay: 40);
                Tone(b, 0, 0.09f, 240, 90, Wave.Sine, 0.7f, decay: 30);
                break;
            case SoundCue.BotHit:
                b = Buffer(0.12f);
                Tone(b, 0, 0.12f, 640, 220, Wave.Square, 0.5f, decay: 20);
                Noise(b, 0, 0.05f, 0.3f, 0.5f, 13, decay: 50);
                break;
            case SoundCue.BotDeath:
                b = Buffer(0.4f);
                Tone(b, 0, 0.4f, 520, 70, Wave.Saw, 0.45f, decay: 6);
                break;
            case SoundCue.Explosion:
                b = Buffer(1.1f);
                // Smoothing 0.93 moves the output only 7% of the way to each new random value,
                // which leaves a quiet rumble; the amplitude above 1 makes up for the lost level.
                Noise(b, 0, 1.1f, 1.4f, 0.93f, 14, attack: 0.004f, decay: 4);
                Noise(b, 0, 0.25f, 0.6f, 0.3f, 15, decay: 18);
                Tone(b, 0, 0.6f, 90, 35, Wave.Sine, 1f, decay: 6);
                break;
            case SoundCue.GlassBreak:
                b = Buffer(0.6f);
                Noise(b, 0, 0.25f, 0.35f, 0f, 16, decay: 20);
                // Staggered starts scatter the shards; the last ends at 0.18 + 0.4 = 0.58 s,
                // inside the 0.6 s buffer.
                foreach (var (at, hz) in new[] { (0f, 3100f), (0.03f, 4200f), (0.07f, 2650f), (0.12f, 5300f), (0.18f, 3700f) })
                {
                    Tone(b, at, 0.4f, hz, hz * 0.97f, Wave.Sine, 0.25f, decay: 12);
                }

                break;
            case SoundCue.Bounce:
                b = Buffer(0.3f);
                // The glide is exponential, so halfway through the pitch is about 290 Hz, the
                // geometric mean of 150 and 560, not 355.
                Tone(b, 0, 0.3f, 150, 560, Wave.Sine, 0.8f, attack: 0.01f, decay: 7);
                break;
            case SoundCue.Jump:
                b = Buffer(0.35f);
                Tone(b, 0, 0.35f, 280, 980, Wave.Triangle, 0.6f, attack: 0.02f, decay: 5);
                break;
            case SoundCue.ChainGrab:
                b = Buffer(0.2f);
                foreach (var hz in new[] { 1250f, 1880f, 2710f })
                {
                    Tone(b, 0, 0.2f, hz, hz, Wave.Sine, 0.25f, decay: 22);
                }

                Noise(b, 0, 0.04f, 0.3f, 0.2f, 17, decay: 60);
                break;
            case SoundCue.ChainRelease:
                b = Buffer(0.15f);
                foreach (var hz in new[] { 830f, 1390f })
                {
                    Tone(b, 0, 0.15f, hz, hz * 0.9f, Wave.Sine, 0.3f, decay: 25);
                }

                break;
            case SoundCue.PlayerHit:
                b = Buffer(0.35f);
                Tone(b, 0, 0.35f, 170, 80, Wave.Square, 0.55f, decay: 7);
                Noise(b, 0, 0.12f, 0.5f, 0.6f, 18, decay: 25);
                break;
            case SoundCue.Coin:
                b = Buffer(0.28f);
                Tone(b, 0, 0.08f, 988, 988, Wave.Square, 0.35f, decay: 6);
                // Starts 0.01 s before the first note ends, so the two overlap, and finishes
                // exactly at 0.28 s.
                Tone(b, 0.07f, 0.21f, 1319, 1319, Wave.Square, 0.35f, decay: 10);
                break;
            case SoundCue.Victory:
                b = Buffer(1.3f);
                var up = new[] { 523f, 659f, 784f, 1047f };
                for (var i = 0; i < up.Length; i++)
                {
                    // Notes start every 0.14 s but last 0.3 s, so they overlap. The final one
                    // starts at 0.42 s and ends at 1.27 s; its decay of 3 leaves about 41% of its
                    // level after 0.3 s, where 8 would leave about 9%.
                    Tone(b, i * 0.14f, i == up.Length - 1 ? 0.85f : 0.3f, up[i], up[i], Wave.Triangle, 0.55f, decay: i == up.Length - 1 ? 3 : 8);
                }

                break;
            case SoundCue.Defeat:
                b = Buffer(1.3f);
                var down = new[] { 392f, 330f, 262f, 196f };
                for (var i = 0; i < down.Length; i++)
                {
                    // Each note sags 2% in pitch; the last runs from 0.66 s to 1.26 s, within the
                    // 1.3 s buffer.
                    Tone(b, i * 0.22f, i == down.Length - 1 ? 0.6f : 0.35f, down[i], down[i] * 0.98f, Wave.Triangle, 0.55f, decay: 4);
                }

                break;
            // Button lands here, as would any cue added without a case of its own.
            default:
                b = Buffer(0.06f);
                Tone(b, 0, 0.06f, 720, 640, Wave.Sine, 0.6f, decay: 40);
                break;
        }

        return b;
    }
}
