using System.Buffers.Binary;

namespace Springshot.Game.Audio;

/// <summary>
/// Writes the mix to a 16-bit mono PCM WAV file. The header's sizes are written on
/// <see cref="Dispose"/>; a file left by a crash still holds every sample with a header that
/// claims none, which players read as empty rather than as noise.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[AudioMixer.MaxSamplesPerMix * 2];
    private long _samples;

    public WavFileSink(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    public long SamplesWritten => _samples;

    public void Write(ReadOnlySpan<short> samples)
    {
        var bytes = _bytes.AsSpan(0, samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], samples[i]);
        }

        _file.Write(bytes);
        _samples += samples.Length;
    }

    public void Dispose()
    {
        _file.Position = 0;
        _file.Write(Header(_samples));
        _file.Dispose();
    }

    private static byte[] Header(long samples)
    {
        var data = (int)Math.Min(samples * 2, int.MaxValue - HeaderBytes);
        var header = new byte[HeaderBytes];
        var span = header.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], AudioMixer.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        return header;
    }
}
