namespace Engine.Storage;

/// <summary>The per-user folder where preferences and other local files live.</summary>
public static class DataFolder
{
    /// <summary>The subfolder of the user's data home used when no folder is given.</summary>
    public const string DefaultSubfolder = "springshot";

    /// <summary>
    /// Makes sure the folder exists and answers its full path: <paramref name="path"/> when given,
    /// else "springshot" under XDG_DATA_HOME (or ~/.local/share when that is unset or relative).
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be created; the message names it and the reason.</exception>
    public static string Prepare(string? path)
    {
        var folder = string.IsNullOrWhiteSpace(path) ? DefaultFolder() : path;
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException(folder, e.Message, e);
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(full, e.Message, e);
        }

        return full;
    }

    private static string DefaultFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, DefaultSubfolder);
    }
}

/// <summary>A file the game needs at start cannot be read or written; the message names it and the reason.</summary>
public sealed class DataFileException(string path, string reason, Exception? inner = null)
    : IOException($"Cannot use the file '{path}': {reason}", inner)
{
    public string FilePath { get; } = path;
}

/// <summary>The data folder cannot be created or used.</summary>
public sealed class DataFolderException(string folder, string reason, Exception? inner = null)
    : IOException($"Cannot create the data folder '{folder}': {reason}", inner)
{
    public string Folder { get; } = folder;
}
