using Springshot.Game.Audio;

namespace Springshot.App.Audio;

/// <summary>Where the host sends the game's mix: the sound device when one is ready, and the WAV file of <c>--audio-out</c>.</summary>
public sealed class HostAudio : IDisposable
{
    private readonly AudioStreamFeeder? _device;
    private readonly WavFileSink? _file;

    private HostAudio(AudioStreamFeeder? device, WavFileSink? file)
    {
        _device = device;
        _file = file;
        if (device is not null)
        {
            GameAudio.Sinks.Add(device);
        }

        if (file is not null)
        {
            GameAudio.Sinks.Add(file);
        }
    }

    public static HostAudio Start(string? wavPath) =>
        new(AudioStreamFeeder.Open(), wavPath is null ? null : new WavFileSink(wavPath));

    public void Dispose()
    {
        if (_device is not null)
        {
            GameAudio.Sinks.Remove(_device);
            _device.Dispose();
        }

        if (_file is not null)
        {
            GameAudio.Sinks.Remove(_file);
            _file.Dispose();
        }
    }
}
