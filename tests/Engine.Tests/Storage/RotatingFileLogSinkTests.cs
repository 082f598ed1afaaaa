/*
 * Writes enough lines through RotatingFileLogSink to pass its size limit, then compares the
 * current file with the rotated one, whose name ends in .1. The sink is disposed before either
 * file is read.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class RotatingFileLogSinkTests
{
    [Fact]
    public void Lines_InfoAndAbove_RotateAtTheSize_OwnerOnly()
    {
        using var folder = new TempFolder();
        var path = folder.File(RotatingFileLogSink.FileName);
        using (var sink = new RotatingFileLogSink(path, LogLevel.Info, maxBytes: 1000))
        {
            for (var i = 0; i < 40; i++)
            {
                // Each message has at least 47 characters, so forty make over 1800 and must pass
                // the 1000-byte limit.
                sink.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
            }

            sink.Write(LogLevel.Error, "the last one");
        }

        var current = File.ReadAllLines(path);
        var rotated = File.ReadAllLines(path + ".1");
        Assert.True(new FileInfo(path).Length <= 1000 && new FileInfo(path + ".1").Length <= 1000);
        Assert.EndsWith("error: the last one", current[^1], StringComparison.Ordinal);
        // No line lost at the seam: the rotated file ends where the current one begins.
        var firstCurrent = int.Parse(current[0].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {firstCurrent - 1} ", rotated[^1], StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnlyFile.Mode, File.GetUnixFileMode(path));
        }
    }
}
