namespace Engine.Storage;

/// <summary>
/// Files of the player's own (preferences, device id, logs): readable and writable by their owner
/// only. An existing file made by an older version with wider rights is narrowed where the folder
/// allows it.
/// </summary>
public static class OwnerOnlyFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes sure <paramref name="path"/> exists (empty when new) with owner-only rights.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static void Prepare(string path)
    {
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, Options(FileMode.OpenOrCreate));
        }

        Narrow(path);
    }

    /// <summary>Writes the whole file with owner-only rights (replacing what was there).</summary>
    public static void WriteAllText(string path, string text)
    {
        using (var stream = new FileStream(path, Options(FileMode.Create)))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }

        Narrow(path);
    }

    /// <summary>Options that create a file with owner-only rights.</summary>
    public static FileStreamOptions Options(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }

        return options;
    }

    private static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if ((File.GetUnixFileMode(path) & ~Mode) != 0)
            {
                File.SetUnixFileMode(path, Mode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: the file is read as it is.
        }
    }
}
