/*
 * Checks that opening a data file leaves it with OwnerOnlyFile.Mode, both when it is created and
 * when it was there before with wider rights. The theory prepares the file if asked, lets the
 * class that uses it open it, then reads the mode back from disk.
 */
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The player's own files are readable by their owner only, new ones and ones an older version left wider.</summary>
public sealed class OwnerOnlyFileTests
{
    [SkippableTheory]
    [InlineData(SqlitePrefsStore.FileName, false)]
    [InlineData(SqlitePrefsStore.FileName, true)]
    [InlineData("device-id", false)]
    [InlineData("device-id", true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void FileOfTheDataFolder_NewOrLeftWorldReadable_EndsOwnerOnly(string name, bool existedWorldReadable)
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix notion");
        using var folder = new TempFolder();
        var path = folder.File(name);
        if (existedWorldReadable)
        {
            if (name == "device-id")
            {
                File.WriteAllText(path, Guid.NewGuid().ToString("D"));
            }
            else
            {
                // Opening and closing a store leaves a real database behind, so the later open
                // doesn't take the file for a damaged one.
                new SqlitePrefsStore(path).Dispose();
            }

            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        if (name == "device-id")
        {
            _ = new DesktopApplicationServices(folder.Path, "com.example.test");
        }
        else
        {
            using var store = new SqlitePrefsStore(path);
            store.SetInt("k", 1);
            // Checked while the store is open, because SQLite normally removes the write-ahead log
            // when the last connection closes.
            Assert.Equal(OwnerOnlyFile.Mode, File.GetUnixFileMode(path + "-wal"));
        }

        Assert.Equal(OwnerOnlyFile.Mode, File.GetUnixFileMode(path));
    }
}
