/*
 * Runs SqlitePrefsStore on a SmallDisk that is filled or remounted read-only, and follows the
 * failed writes through PendingWrites, SaveProblem and the error log. A test is skipped where
 * TryCreate answers null. The process state is reset around each case, and the capturing sink is
 * added after the first reset.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// The preferences file on a disk that fills up or turns read-only: what was stored is still
/// read, and no change is dropped without a line that says so.
/// </summary>
public sealed class UnwritablePrefsTests : IDisposable
{
    private const string SkipReason = "mounting a small disk needs root (the test mounts a memory file system)";
    private readonly CapturingLogSink _log = new();

    public UnwritablePrefsTests()
    {
        ProcessState.Reset();
        EngineLog.AddSink(_log);
    }

    public void Dispose() => ProcessState.Reset();

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void FullDisk_FailedWritesStayPending_AndAreWrittenWhenSpaceReturns(bool anotherWriteAfterwards)
    {
        // A using declaration accepts null, so a skipped run has nothing to dispose.
        using var disk = SmallDisk.TryCreate(8192);
        Skip.If(disk is null, SkipReason);
        var path = disk.File(SqlitePrefsStore.FileName);
        using (var store = new SqlitePrefsStore(path))
        {
            // The disk is filled after the store has opened, so it is the later writes that fail
            // and not the creation of the database.
            var filler = disk.Fill();
            for (var i = 0; i < 380; i++)
            {
                store.SetString("key" + i, new string('x', 200) + i);
            }

            // Guards the test itself: if every write had fitted, the checks below would prove
            // nothing.
            Assert.True(store.PendingWrites > 0, "the disk never filled up");
            Assert.Equal("the disk is full", store.SaveProblem);
            // Many writes fail but one error line is logged, so a full disk doesn't flood the log.
            Assert.Single(_log.MessagesAt(LogLevel.Error));
            _log.Clear();

            File.Delete(filler);
            if (anotherWriteAfterwards)
            {
                // One successful write takes the whole backlog with it. In the other case no write
                // follows, and closing the store has to save what is pending.
                store.SetInt("after", 1);
                Assert.Equal(0, store.PendingWrites);
                Assert.Null(store.SaveProblem);
            }
        }

        // The log was cleared while the disk was full, so an error here would come from the
        // recovery or the close.
        Assert.Empty(_log.MessagesAt(LogLevel.Error));
        using var reopened = new SqlitePrefsStore(path);
        for (var i = 0; i < 380; i++)
        {
            Assert.Equal(new string('x', 200) + i, reopened.GetString("key" + i));
        }
    }

    [SkippableFact]
    public void FullDiskUntilTheEnd_TheLostChangesAreNamedInAnErrorLine()
    {
        using var disk = SmallDisk.TryCreate(512);
        Skip.If(disk is null, SkipReason);
        var store = new SqlitePrefsStore(disk.File(SqlitePrefsStore.FileName));
        disk.Fill();
        // Stops at the first write that stays pending; the limit of 100 keeps a disk that never
        // fills from looping on.
        for (var i = 0; i < 100 && store.PendingWrites == 0; i++)
        {
            store.SetString("key" + i, new string('y', 2000));
        }

        // The filler is still there, so this last attempt must fail too. Disposal is explicit
        // because the line it logs is checked next.
        store.Dispose();

        Assert.Contains(_log.MessagesAt(LogLevel.Error), m => m.Contains("are lost", StringComparison.Ordinal) && m.Contains("key", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ReadOnlyFolder_StoredValuesAreRead_ChangesKeptInMemoryAndReported()
    {
        using var disk = SmallDisk.TryCreate(1024);
        Skip.If(disk is null, SkipReason);
        var path = disk.File(SqlitePrefsStore.FileName);
        using (var store = new SqlitePrefsStore(path))
        {
            store.SetInt("PlayerLevel", 4);
            store.SetInt("CurrencyAmount", 1250);
        }

        disk.MakeReadOnly(true);
        try
        {
            // Declared inside the try, so it is disposed before the finally block makes the disk
            // writable; its pending change has no chance to be saved.
            using var readOnly = new SqlitePrefsStore(path);
            Assert.True(readOnly.IsReadOnly);
            Assert.Equal(4, readOnly.GetInt("PlayerLevel"));
            Assert.Equal(1250, readOnly.GetInt("CurrencyAmount"));
            Assert.Equal("the preferences file is read-only", readOnly.SaveProblem);
            Assert.Contains(_log.MessagesAt(LogLevel.Error), m => m.StartsWith("Progress can't be saved", StringComparison.Ordinal) && m.Contains(path, StringComparison.Ordinal));

            readOnly.SetInt("PlayerLevel", 5);
            Assert.Equal(5, readOnly.GetInt("PlayerLevel"));
            Assert.Equal(1, readOnly.PendingWrites);
        }
        finally
        {
            disk.MakeReadOnly(false);
        }

        using var again = new SqlitePrefsStore(path);
        // The change to 5 lived in memory only, so the file still holds 4.
        Assert.Equal(4, again.GetInt("PlayerLevel"));
    }
}
