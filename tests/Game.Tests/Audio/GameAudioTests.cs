/*
 * Checks sound at two levels: a recorded run of the game, where shots and explosions must line up
 * with loud samples, and the mixer alone, fed with synthetic clips whose result can be calculated.
 * For the recording, the sink's sample count is noted as each cue plays and later used as an index
 * into the WAV file read back.
 */
using System.Buffers.Binary;
using Game.Tests.EndToEnd;
using Springshot.Game.Audio;
using Springshot.Game.Levels;

namespace Game.Tests.Audio;

public sealed class GameAudioTests
{
    [Fact]
    public void AutomaticRun_600Frames_WavHasPeaksWhereShotsAndExplosionsPlayed()
    {
        var path = Path.Combine(Path.GetTempPath(), $"springshot-audio-{Guid.NewGuid():N}.wav");
        try
        {
            var events = new List<(SoundCue Cue, long Sample)>();
            var levels = LevelLibrary.FromDefinitions([LevelFile.Read(Path.Combine(GameRun.ContentDirectory, "levels", "barrel-yard.json"))]);
            // The sink must be disposed before ReadWav opens the file, hence the inner block.
            using (var game = OfflineGame.Start(levels))
            using (var wav = new WavFileSink(path))
            {
                // Music off, so what stands out of the quiet is the effects.
                AudioSettings.MusicVolume = 0;
                GameAudio.Sinks.Add(wav);
                GameAudio.Played.Add(cue => events.Add((cue, wav.SamplesWritten)));
                // The condition never holds, so the run uses up its full time.
                game.PlayUntil(() => false, 600 * OfflineGame.FrameDelta);
            }

            var samples = ReadWav(path);
            Assert.True(samples.Length > AudioMixer.SampleRate * 9, $"{samples.Length} samples for 10 s");
            var moments = events.Where(e => e.Cue is SoundCue.Shot or SoundCue.Explosion).ToList();
            // Without these two checks, a run with no cues would pass the loop below unseen.
            Assert.Contains(moments, e => e.Cue == SoundCue.Shot);
            Assert.Contains(moments, e => e.Cue == SoundCue.Explosion);
            // With the music off, the median level stands for the background.
            var quiet = Percentile(samples, 50);
            foreach (var (cue, at) in moments)
            {
                var peak = Peak(samples, at, AudioMixer.SampleRate / 20);
                // Both limits are needed: if the median is 0, any faint sound would pass the ratio
                // alone.
                Assert.True(peak > 4000 && peak > quiet * 8, $"{cue} at sample {at}: peak {peak}, median level {quiet}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Mixer_TimeScale_PlaysLowerAndSlower(float pitch)
    {
        // One second of a 440 Hz sine: played at a pitch of 0.3 it comes out at 132 Hz.
        var clip = new float[AudioMixer.SampleRate];
        for (var i = 0; i < clip.Length; i++)
        {
            clip[i] = 0.5f * MathF.Sin(MathF.Tau * 440 * i / AudioMixer.SampleRate);
        }

        var mixer = new AudioMixer();
        mixer.Play(clip, 1);
        var output = mixer.Mix(0.2f, pitch, 1, 1).ToArray();

        var crossings = 0;
        for (var i = 1; i < output.Length; i++)
        {
            crossings += (output[i - 1] < 0) != (output[i] < 0) ? 1 : 0;
        }

        // A sine crosses zero twice per cycle. At pitch 1, 0.2 s holds 88 cycles, so about 176
        // crossings give 440 Hz; at 0.3 one crossing more or less shifts the result by 2.5 Hz,
        // within the 5% margin.
        var hertz = crossings / 2f / 0.2f;
        Assert.InRange(hertz, 440 * pitch * 0.95f, 440 * pitch * 1.05f);
    }

    [Fact]
    public void Mixer_Volumes_ScaleEffectsAndMusicApart()
    {
        var tone = Enumerable.Repeat(0.5f, AudioMixer.SampleRate).ToArray();
        var mixer = new AudioMixer();
        mixer.SetMusic(tone);
        // Only music is set so far, so a music volume of 0 must give pure silence.
        Assert.All(mixer.Mix(0.05f, 1, 1, 0).ToArray(), s => Assert.Equal(0, s));

        mixer.Play(tone, 1);
        var full = mixer.Mix(0.05f, 1, 1, 0)[10];
        var half = mixer.Mix(0.05f, 1, 0.5f, 0)[10];
        Assert.InRange(half / (float)full, 0.45f, 0.6f);
    }

    /// <summary>
    /// Expects a fixed 44-byte header with the sample data right behind it. The length check fails
    /// if the stored size disagrees with the file.
    /// </summary>
    private static short[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2)));
        }

        return samples;
    }

    private static int Peak(short[] samples, long from, int length)
    {
        var peak = 0;
        for (var i = from; i < Math.Min(samples.Length, from + length); i++)
        {
            // Widened to int first, because Math.Abs throws on the lowest short value.
            peak = Math.Max(peak, Math.Abs((int)samples[i]));
        }

        return peak;
    }

    /// <summary>
    /// Sorts the absolute levels and picks by position: of 4 levels, 50 percent takes index 2.
    /// Needs a non-empty array and a percent below 100.
    /// </summary>
    private static int Percentile(short[] samples, int percent)
    {
        var levels = samples.Select(s => Math.Abs((int)s)).Order().ToArray();
        return levels[levels.Length * percent / 100];
    }
}
