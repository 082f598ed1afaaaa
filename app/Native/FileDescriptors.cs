using System.Runtime.InteropServices;

namespace Springshot.App.Native;

/// <summary>The C library's calls on file descriptors, for what .NET has no call of its own (locking a folder, swapping stderr).</summary>
internal static partial class FileDescriptors
{
    /// <summary>open(2): a descriptor, or -1 (the reason in <see cref="Marshal.GetLastPInvokeError"/>).</summary>
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup")]
    public static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    public static partial int Dup2(int descriptor, int replaced);

    /// <summary>flock(2): 0 when the lock was taken.</summary>
    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int descriptor, int operation);
}
