/*
 * Pins what the preference stores promise: typed values that survive a reopen, defaults with a
 * warning on a type mismatch, and a fresh start when the file can't be read. Tests for both stores
 * take a kind and get their store from MakeStore. Tests of the file open SqlitePrefsStore several
 * times on one path, since a second open shows what really reached the disk. The constructor adds
 * a capturing sink to the static EngineLog, so a test can also assert on what was logged, or that
 * nothing was.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the host, folder and captured log start
    /// fresh and no case sees another's file or lines.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _log = new();

    public PrefsStoreTests() => EngineLog.AddSink(_log);

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> StoreKinds => ["memory", "sqlite"];

    [Fact]
    public void SqliteStore_CloseAndReopen_KeepsEveryTypedValue()
    {
        var path = _folder.File(SqlitePrefsStore.FileName);
        using (var store = new SqlitePrefsStore(path))
        {
            store.SetInt("int", int.MinValue);
            store.SetFloat("float", 0.1f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negInfinity", float.NegativeInfinity);
            store.SetString("string", "héllo \"wörld\"\n\u2603");
            store.SetString("empty", "");
            store.SetBool("bool", true);
            store.SetLong("long", long.MaxValue);
            // The second write must replace both value and type, leaving one entry under the key.
            store.SetInt("retyped", 5);
            store.SetString("retyped", "now a string");
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
        }

        using (var store = new SqlitePrefsStore(path))
        {
            Assert.Null(store.MovedAsideTo);
            Assert.Equal(int.MinValue, store.GetInt("int"));
            Assert.Equal(0.1f, store.GetFloat("float"));
            // SQLite turns a NaN stored as a REAL into NULL, so this value is easily lost. The
            // default is 1 so that a NaN answer can't be the fallback.
            Assert.True(float.IsNaN(store.GetFloat("nan", 1f)));
            Assert.Equal(float.NegativeInfinity, store.GetFloat("negInfinity"));
            Assert.Equal("héllo \"wörld\"\n\u2603", store.GetString("string"));
            Assert.True(store.HasKey("empty"));
            // The default differs from the stored value, which tells a stored empty string from a
            // missing key.
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.True(store.GetBool("bool"));
            Assert.Equal(long.MaxValue, store.GetLong("long"));
            Assert.Equal(PrefsValueKind.String, store.GetKind("retyped"));
            Assert.Equal("now a string", store.GetString("retyped"));
            Assert.False(store.HasKey("deleted"));
            // Ten keys were written; "retyped" counts once despite two writes and "deleted" is
            // gone, which leaves nine.
            Assert.Equal(9, store.Count);

            store.DeleteAll();
        }

        using (var store = new SqlitePrefsStore(path))
        {
            Assert.Equal(0, store.Count);
            Assert.False(store.HasKey("int"));
        }

        // Neither the reopens nor the reads of stored values may log anything, so a stray warning
        // fails the test too.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void SqliteStore_ManyWritesWithCheckpoints_AllSurviveReopen()
    {
        // Enough commits to pass several background checkpoints while writing.
        var path = _folder.File(SqlitePrefsStore.FileName);
        using (var store = new SqlitePrefsStore(path))
        {
            for (var i = 0; i < 3000; i++)
            {
                // The 3000 writes go round 100 keys, so each key is overwritten 29 times. The last
                // round runs from 2900 to 2999, hence key0 ends at 2900 and key99 at 2999.
                store.SetLong("key" + (i % 100), i);
            }
        }

        using var reopened = new SqlitePrefsStore(path);
        Assert.Equal(100, reopened.Count);
        Assert.Equal(2999, reopened.GetLong("key99"));
        Assert.Equal(2900, reopened.GetLong("key0"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Read_WrongType_AnswersDefaultAndWarnsWithKeyAndBothTypes(string storeKind)
    {
        using var store = MakeStore(storeKind);
        store.SetInt("level", 3);
        store.SetString("name", "ada");
        store.SetBool("vibration", true);
        store.SetLong("ticks", 1L << 40);
        store.SetFloat("volume", 0.5f);

        // The defaults differ from what a conversion would give: level holds 3, so an answer of 7
        // shows that even int to float is not converted.
        Assert.Equal(7f, store.GetFloat("level", 7f));
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.Equal(9, store.GetInt("vibration", 9));
        Assert.Equal(2, store.GetInt("ticks", 2));
        Assert.Equal("x", store.GetString("volume", "x"));
        Assert.False(store.GetBool("level"));
        // Widening is refused as well: an int read as a long gives the default.
        Assert.Equal(4L, store.GetLong("level", 4L));

        var warnings = _log.MessagesAt(LogLevel.Warning).ToList();
        // One warning for each of the seven mismatched reads, in the order of the reads, so index
        // 0 is the first read of level and index 3 the read of ticks.
        Assert.Equal(7, warnings.Count);
        Assert.Contains("'level'", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Int", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Float", warnings[0], StringComparison.Ordinal);
        Assert.Contains("'ticks'", warnings[3], StringComparison.Ordinal);
        Assert.Contains("Long", warnings[3], StringComparison.Ordinal);

        // The stored entries are untouched by the failed reads.
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(1L << 40, store.GetLong("ticks"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Store_HasKeyDeleteAndDefaults_BehaveAlike(string storeKind)
    {
        using var store = MakeStore(storeKind);
        Assert.False(store.HasKey("coins"));
        Assert.Null(store.GetKind("coins"));
        Assert.Equal(42, store.GetInt("coins", 42));
        // A missing key gives the default silently; only a type mismatch is worth a warning.
        Assert.Empty(_log.Lines);

        store.SetInt("coins", 10);
        // A stored false must count as present, so HasKey can't be judged by the value.
        store.SetBool("flag", false);
        Assert.True(store.HasKey("coins"));
        Assert.Equal(PrefsValueKind.Bool, store.GetKind("flag"));

        store.DeleteKey("coins");
        // Deleting an unknown key is allowed and must not throw.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("coins"));
        Assert.True(store.HasKey("flag"));

        store.DeleteAll();
        Assert.False(store.HasKey("flag"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Store_NullOrEmptyKey_Throws(string? key)
    {
        using var store = new InMemoryPrefsStore();
        // Assert.Throws wants the exact type, so a null key must give ArgumentException itself and
        // not the derived ArgumentNullException. A null value, below, must give the derived one.
        Assert.Throws<ArgumentException>(() => store.GetInt(key!));
        Assert.Throws<ArgumentException>(() => store.SetString(key!, "v"));
        Assert.Throws<ArgumentException>(() => store.HasKey(key!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
    }

    public static TheoryData<string> DamagedFiles => ["garbage", "truncated"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void SqliteStore_UnreadableFile_IsMovedAsideAndPlayGoesOn(string damage)
    {
        var path = _folder.File(SqlitePrefsStore.FileName);
        byte[] oldBytes;
        if (damage == "garbage")
        {
            oldBytes = new byte[10_000];
            // The fixed seed gives the same bytes on every run, so a failure can be repeated.
            new Random(7).NextBytes(oldBytes);
        }
        else
        {
            using (var store = new SqlitePrefsStore(path))
            {
                for (var i = 0; i < 300; i++)
                {
                    store.SetString("key" + i, new string('x', 200));
                }
            }

            var whole = File.ReadAllBytes(path);
            // The first half keeps a valid SQLite header but lacks pages the database refers to,
            // so the damage differs from plain garbage. The store was closed before the read, so
            // its rows are in the main file and not in the log beside it.
            oldBytes = whole[..(whole.Length / 2)];
        }

        File.WriteAllBytes(path, oldBytes);

        using (var store = new SqlitePrefsStore(path))
        {
            var movedTo = path + ".corrupt-1";
            Assert.Equal(movedTo, store.MovedAsideTo);
            // The damaged file is kept byte for byte, so its content could still be rescued by
            // hand.
            Assert.Equal(oldBytes, File.ReadAllBytes(movedTo));
            var error = Assert.Single(_log.MessagesAt(LogLevel.Error));
            // The closing quote matters: the new name begins with the old path, so without it this
            // would also match a message that names just the moved file.
            Assert.Contains(path + "'", error, StringComparison.Ordinal);
            Assert.Contains(movedTo, error, StringComparison.Ordinal);

            Assert.Equal(0, store.Count);
            store.SetInt("fresh", 1);
        }

        using (var store = new SqlitePrefsStore(path))
        {
            // The replacement made by the previous open is a sound database, so nothing is moved
            // this time.
            Assert.Null(store.MovedAsideTo);
            Assert.Equal(1, store.GetInt("fresh"));
        }

        // A second damaged file never replaces the first one moved aside.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20]);
        using (var store = new SqlitePrefsStore(path))
        {
            Assert.Equal(path + ".corrupt-2", store.MovedAsideTo);
            Assert.Equal(oldBytes, File.ReadAllBytes(path + ".corrupt-1"));
        }
    }

    [Fact]
    public void SqliteStore_MissingFolder_ThrowsNamingTheFile()
    {
        var path = Path.Combine(_folder.Path, "no", "such", SqlitePrefsStore.FileName);
        // SQLite can create a missing file but not a missing folder. That is an error for the
        // caller, not damage to recover from, and the message has to name the path.
        var e = Assert.Throws<PrefsStoreException>(() => new SqlitePrefsStore(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Prefs_Reset_InstallsFreshInMemoryStoreAndDisposesPrevious()
    {
        var file = SqlitePrefsStore.OpenInFolder(_folder.Path);
        // Assigning the store hands over its ownership: the reset below disposes it, so the test
        // doesn't.
        Prefs.Store = file;
        Prefs.SetInt("kept", 5);
        Assert.Equal(5, Prefs.GetInt("kept"));

        ProcessState.Reset();

        Assert.IsType<InMemoryPrefsStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("kept"));
        // The exception shows that the reset closed the old store and did not merely drop the
        // reference.
        Assert.Throws<ObjectDisposedException>(() => file.GetInt("kept"));
        using var reopened = SqlitePrefsStore.OpenInFolder(_folder.Path);
        // Reset swaps the store but leaves the file and its values on disk.
        Assert.Equal(5, reopened.GetInt("kept"));
    }

    /// <summary>
    /// Any kind other than "memory" gives the SQLite store, in this case's own folder. The caller
    /// disposes it.
    /// </summary>
    private IPrefsStore MakeStore(string kind) => kind == "memory"
        ? new InMemoryPrefsStore()
        : new SqlitePrefsStore(_folder.File(SqlitePrefsStore.FileName));
}
