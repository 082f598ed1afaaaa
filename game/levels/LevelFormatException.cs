namespace Springshot.Game.Levels;

/// <summary>
/// A level file that cannot be played: the message is "file: field: problem", with the field as a
/// path into the document (<c>chapters[1].bots[0].position</c>), so an author finds it at once.
/// </summary>
public sealed class LevelFormatException : FormatException
{
    public LevelFormatException(string file, string field, string problem, Exception? inner = null)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The path of the field in the document; empty for the document as a whole.</summary>
    public string Field { get; }

    public string Problem { get; }
}
