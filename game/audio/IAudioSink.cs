namespace Springshot.Game.Audio;

/// <summary>Where the game's mix goes, frame by frame: a sound device, a WAV file.</summary>
public interface IAudioSink
{
    /// <summary>This frame's samples: 16-bit mono at <see cref="AudioMixer.SampleRate"/>; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<short> samples);
}
