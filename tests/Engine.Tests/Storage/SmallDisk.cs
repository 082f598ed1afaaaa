using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// A real file system of its own, small enough to fill: a memory-backed mount that can be filled
/// up, emptied and made read-only, so a full disk and a read-only folder are the operating
/// system's own. Needs the right to mount (root); <see cref="TryCreate"/> answers null elsewhere.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static SmallDisk? TryCreate(int kilobytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "springshot-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Mount($"-t tmpfs -o size={kilobytes}k tmpfs {path}"))
        {
            return new SmallDisk(path);
        }

        Directory.Delete(path);
        return null;
    }

    /// <summary>Fills what space is left with one file; answers its path (delete it to give the space back).</summary>
    public string Fill()
    {
        var filler = File("filler");
        using var stream = new FileStream(filler, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // The disk is full: that was the point.
        }

        return filler;
    }

    public void MakeReadOnly(bool readOnly) =>
        Assert.True(Mount($"-o remount,{(readOnly ? "ro" : "rw")} {Path}"), "the disk could not be remounted");

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static bool Mount(string arguments) => Run("mount", arguments);

    private static bool Run(string program, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
