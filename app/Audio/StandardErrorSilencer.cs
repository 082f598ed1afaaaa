/*
 * Redirects file descriptor 2 itself, so output from native libraries that bypass Console.Error is
 * muted too; the constructor saves and swaps the descriptor, and Dispose swaps it back.
 */
using static Springshot.App.Native.FileDescriptors;

namespace Springshot.App.Audio;

/// <summary>Points the process's stderr at /dev/null for a moment (Linux and macOS; elsewhere it does nothing).</summary>
internal sealed class StandardErrorSilencer : IDisposable
{
    private const int StandardError = 2;
    /// <summary>
    /// Stays -1 on Windows or when /dev/null cannot be opened, and Dispose then restores nothing.
    /// </summary>
    private readonly int _saved = -1;

    private StandardErrorSilencer()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var devNull = Open("/dev/null", 1);
        if (devNull < 0)
        {
            return;
        }

        _saved = Dup(StandardError);
        Dup2(devNull, StandardError);
        Close(devNull);
    }

    public static StandardErrorSilencer Silence() => new();

    public void Dispose()
    {
        if (_saved >= 0)
        {
            Dup2(_saved, StandardError);
            Close(_saved);
        }
    }
}
