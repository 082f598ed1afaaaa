using Engine.Storage;

namespace Springshot.App.Hosting;

/// <summary>Checks, before the window opens, the files the run will write, so a bad path stops the start with one line.</summary>
internal static class StartupFiles
{
    /// <summary>Makes the folder the screenshots go to.</summary>
    /// <exception cref="DataFileException">The folder cannot be made; the message names the path.</exception>
    public static void PrepareScreenshotFolder(string? screenshotPath)
    {
        if (screenshotPath is null)
        {
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFileException(screenshotPath, $"its folder cannot be made ({e.Message})", e);
        }
    }
}
