using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Storage;

namespace Engine.Replay;

/// <summary>
/// A recorded run, read back: the seed, the start instant, the host's setup values, the frames in
/// order (each with the events that came before it and the answers it started with) and the state
/// hash recorded after each frame. One line a record, fields separated by spaces; numbers of the
/// frame loop are kept as their exact bits, texts in base 64.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The first line of every recording (the format's version is its last word).</summary>
    public const string Magic = "springshot-run 1";

    private RunRecording()
    {
    }

    /// <summary>The file it was read from ("" when parsed from lines).</summary>
    public string Path { get; private set; } = "";

    public int Seed { get; private set; }

    public DateTime StartUtc { get; private set; }

    public IReadOnlyDictionary<string, string> Setup => _setup;

    /// <summary>The preferences stored when the run started.</summary>
    internal IReadOnlyList<KeyValuePair<string, PrefsValue>> Prefs => _prefs;

    public IReadOnlyList<RecordedFrame> Frames => _frames;

    /// <summary>Events after the last frame (the quit notification).</summary>
    public IReadOnlyList<RecordedEvent> Trailing => _trailing;

    /// <summary>The recorded state hash after frame N (the key), for every frame recorded.</summary>
    public IReadOnlyDictionary<long, ulong> Checks => _checks;

    private readonly Dictionary<string, string> _setup = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, PrefsValue>> _prefs = [];
    private readonly List<RecordedFrame> _frames = [];
    private readonly List<RecordedEvent> _trailing = [];
    private readonly Dictionary<long, ulong> _checks = [];

    /// <summary>Reads a recording file; a file that is not one, or a bad line, throws <see cref="FormatException"/> naming the file and line.</summary>
    public static RunRecording Load(string path)
    {
        try
        {
            var recording = Parse(File.ReadAllLines(path, Encoding.UTF8));
            recording.Path = path;
            return recording;
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the recording: {e.Message}", e);
        }
    }

    public static RunRecording Parse(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0 || lines[0] != Magic)
        {
            throw new FormatException($"not a run recording (the first line must be \"{Magic}\")");
        }

        var recording = new RunRecording();
        var pending = new List<RecordedEvent>();
        RecordedFrame? current = null;
        for (var i = 1; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            var fields = lines[i].Split(' ');
            try
            {
                recording.Read(fields, pending, ref current);
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"line {i + 1} (\"{Shorten(lines[i])}\"): {(e is IndexOutOfRangeException ? "a field is missing" : e.Message)}");
            }
        }

        recording._trailing.AddRange(pending);
        return recording;
    }

    internal static string Bits(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    internal static string Escape(string text) => text.Length == 0 ? "~" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Unescape(string field) => field == "~" ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(field));

    private static float ReadBits(string field) =>
        BitConverter.UInt32BitsToSingle(uint.Parse(field, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));

    private static int Int(string field) => int.Parse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static bool Flag(string field) => field switch
    {
        "1" => true,
        "0" => false,
        _ => throw new FormatException($"'{field}' is not 0 or 1"),
    };

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..60] + "...";

    private void Read(string[] f, List<RecordedEvent> pending, ref RecordedFrame? current)
    {
        switch (f[0])
        {
            case "seed":
                Seed = Int(f[1]);
                break;
            case "setup":
                _setup[f[1]] = Unescape(f[2]);
                break;
            case "pref":
                var kind = (PrefsValueKind)Int(f[2]);
                if (!Enum.IsDefined(kind) || (kind == PrefsValueKind.String) == (f[4] == "-"))
                {
                    throw new FormatException($"'{f[2]} {f[4]}' is not a stored preference");
                }

                _prefs.Add(new(Unescape(f[1]), new PrefsValue(kind, long.Parse(f[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), kind == PrefsValueKind.String ? Unescape(f[4]) : null)));
                break;
            case "start":
                StartUtc = new DateTime(long.Parse(f[1], CultureInfo.InvariantCulture), DateTimeKind.Utc);
                break;
            case "f":
                current = new RecordedFrame(ReadBits(f[1]), [.. pending]);
                pending.Clear();
                _frames.Add(current);
                break;
            case "c":
                _checks[long.Parse(f[1], CultureInfo.InvariantCulture)] = ulong.Parse(f[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                break;
            case "a":
                StartOfFrame(current, f[0]).Add(new RecordedEvent.Answer(Int(f[1]), long.Parse(f[2], CultureInfo.InvariantCulture), Unescape(f[4]), f[3] == "-" ? null : Unescape(f[3])));
                break;
            case "x":
                StartOfFrame(current, f[0]).Add(new RecordedEvent.HostWork(Unescape(f[1]), Unescape(f[2])));
                break;
            case "k":
                pending.Add(new RecordedEvent.Key(Enum.IsDefined((Input.Key)Int(f[1])) ? Int(f[1]) : throw new FormatException($"'{f[1]}' is not a key"), Flag(f[2])));
                break;
            case "p":
                pending.Add(new RecordedEvent.Pointer(new Vector2(ReadBits(f[1]), ReadBits(f[2])), f[3] switch
                {
                    "d" => true,
                    "u" => false,
                    "m" => null,
                    _ => throw new FormatException($"'{f[3]}' is not d, u or m"),
                }));
                break;
            case "focus":
                pending.Add(new RecordedEvent.Focus(Flag(f[1])));
                break;
            case "pause":
                pending.Add(new RecordedEvent.Pause(Flag(f[1])));
                break;
            case "size":
                pending.Add(new RecordedEvent.Size(Int(f[1]), Int(f[2])));
                break;
            case "quit":
                pending.Add(new RecordedEvent.Quit());
                break;
            default:
                throw new FormatException($"unknown record '{f[0]}'");
        }
    }

    private static List<RecordedEvent> StartOfFrame(RecordedFrame? current, string kind) =>
        current?.StartOfFrame ?? throw new FormatException($"'{kind}' before the first frame");
}

/// <summary>One recorded frame: the events queued before it, its real delta, and what its start handed to the main thread, in order.</summary>
public sealed record RecordedFrame(float RealDelta, IReadOnlyList<RecordedEvent> Before)
{
    public List<RecordedEvent> StartOfFrame { get; } = [];
}

/// <summary>Something that entered the engine from outside.</summary>
public abstract record RecordedEvent
{
    public sealed record Key(int Code, bool Down) : RecordedEvent;

    public sealed record Pointer(Vector2 Position, bool? Down) : RecordedEvent;

    public sealed record Focus(bool HasFocus) : RecordedEvent;

    public sealed record Pause(bool Paused) : RecordedEvent;

    public sealed record Size(int Width, int Height) : RecordedEvent;

    public sealed record Quit : RecordedEvent;

    public sealed record Answer(int Sequence, long StatusCode, string Text, string? Error) : RecordedEvent;

    public sealed record HostWork(string Kind, string Payload) : RecordedEvent;
}
