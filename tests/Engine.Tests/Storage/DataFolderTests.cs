/*
 * Checks that DataFolder.Prepare creates the folder it is given, falls back to a subfolder of
 * XDG_DATA_HOME, and reports a path it can't create. The tests work inside a temporary folder that
 * is removed through Dispose.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The variable belongs to the whole process, so its value is kept here and put back in
    /// Dispose. A null puts it back to unset.
    /// </summary>
    private readonly string? _savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedDataHome);
        _folder.Dispose();
    }

    [Fact]
    public void Prepare_GivenFolder_CreatesNestedFolders()
    {
        // Neither level exists yet, so Prepare has to create the parent as well.
        var wanted = Path.Combine(_folder.Path, "a", "b");
        Assert.Equal(wanted, DataFolder.Prepare(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void Prepare_NoFolder_UsesSubfolderOfXdgDataHome()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.Path);
        var prepared = DataFolder.Prepare(null);
        Assert.Equal(Path.Combine(_folder.Path, "springshot"), prepared);
        Assert.True(Directory.Exists(prepared));
    }

    [Fact]
    public void Prepare_FolderUnderAFile_ThrowsNamingTheFolder()
    {
        // A regular file where a folder should be: fails even for root, unlike a permission test.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        var wanted = Path.Combine(blocker, "data");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(wanted));
        Assert.Equal(wanted, e.Folder);
        Assert.Contains(wanted, e.Message, StringComparison.Ordinal);
        // The failed call must leave the file that stood in the way untouched.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
