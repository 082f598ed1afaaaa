/*
 * Checks which calls a TalLog lets through and how it words them, by reading back the lines a
 * capturing sink received. Two gates are covered: the static debug mode switch, which must be on
 * for anything to be written, and the level given to each logger.
 */
using Engine.Core;
using Engine.Logging;
using TalvexUtils;

namespace Runtime.Tests.Utils;

public sealed class TalLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _sink = new();

    public TalLogTests() => EngineLog.AddSink(_sink);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each message is one distinct letter, so the order and the selection of written lines can be
    /// read as a short string.
    /// </summary>
    private static void WriteEveryLevel(TalLog log)
    {
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Exception(new InvalidOperationException("x"));
        log.Error("e");
        log.Special("s");
    }

    /// <summary>
    /// Levels are not a plain ladder: exceptions pass at every level, so Exception and Error give
    /// the same result, and Special drops "e" but keeps "x".
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "d i w x e s")]
    [InlineData(DebugLevels.Debug, "d i w x e s")]
    [InlineData(DebugLevels.Info, "i w x e s")]
    [InlineData(DebugLevels.Warning, "w x e s")]
    [InlineData(DebugLevels.Exception, "x e s")]
    [InlineData(DebugLevels.Error, "x e s")]
    [InlineData(DebugLevels.Special, "x s")]
    public void Calls_PassOnlyAtOrAboveTheLoggersLevel(DebugLevels level, string expected)
    {
        TalLog.IsDebugModeOn = true;
        WriteEveryLevel(new TalLog("", level));

        // The last character survives any prefix, so "[DEBUG] : d" gives "d"; exceptions are
        // recognised by level instead of by their text.
        var written = _sink.Lines.Select(l => l.Level == LogLevel.Exception ? "x" : l.Message[^1..]);
        Assert.Equal(expected, string.Join(' ', written));
    }

    [Fact]
    public void Lines_MapToEngineLevelsWithTheComponentAndPrefix()
    {
        TalLog.IsDebugModeOn = true;
        var log = new TalLog("Shop", DebugLevels.Debug);
        log.Debug("opened", "Load");
        log.Info("ready");
        log.Warning("low", "Stock");
        log.Error("failed");
        log.Special("note");
        new TalLog("", DebugLevels.Debug).Info("bare");

        // Debug lines arrive as warnings with an extra tag and Special lines as errors. Without a
        // component the space before the colon stays, but an empty prefix leaves only ": bare".
        Assert.Equal(
            [
                new LogLine(LogLevel.Warning, "[DEBUG] [Shop] [Load]: opened"),
                new LogLine(LogLevel.Info, "[Shop] : ready"),
                new LogLine(LogLevel.Warning, "[Shop] [Stock]: low"),
                new LogLine(LogLevel.Error, "[Shop] : failed"),
                new LogLine(LogLevel.Error, "[Shop] : note"),
                new LogLine(LogLevel.Info, ": bare"),
            ],
            _sink.Lines);
    }

    [Fact]
    public void DebugMode_IsOffByDefaultAndAfterAReset_AndThenNothingIsWritten()
    {
        Assert.False(TalLog.IsDebugModeOn);
        TalLog.IsDebugModeOn = true;
        ProcessState.Reset();
        // With no sink attached, the final empty check would pass whatever the logger did.
        EngineLog.AddSink(_sink);

        Assert.False(TalLog.IsDebugModeOn);
        // Level None lets every call through when debug mode is on, so only the switch can silence
        // these.
        WriteEveryLevel(new TalLog("Shop", DebugLevels.None));
        Assert.Empty(_sink.Lines);
    }
}
