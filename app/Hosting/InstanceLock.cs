using static Springshot.App.Native.FileDescriptors;

namespace Springshot.App.Hosting;

/// <summary>
/// One running game per data folder: an exclusive lock on the folder itself, which the operating
/// system lets go of when the process ends however it ends, so a crash never leaves a stale lock.
/// Locking the folder, not a file in it, works in a folder that cannot be written too.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000; // O_DIRECTORY on Linux
    private const int CloseOnExec = 0x80000; // O_CLOEXEC: a child process (the GM server) does not inherit it
    private const int Exclusive = 2;
    private const int NoWait = 4;

    private readonly int _descriptor;

    private InstanceLock(int descriptor) => _descriptor = descriptor;

    /// <summary>Takes the lock on <paramref name="folder"/>; null when another process holds it.</summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the lock is left out rather than guessed at.
            return new InstanceLock(-1);
        }

        var descriptor = Open(folder, ReadOnly | Directory | CloseOnExec);
        if (descriptor < 0)
        {
            // A folder that cannot be opened is reported by what opens its files next.
            return new InstanceLock(-1);
        }

        if (Flock(descriptor, Exclusive | NoWait) != 0)
        {
            Close(descriptor);
            return null;
        }

        return new InstanceLock(descriptor);
    }

    public void Dispose()
    {
        if (_descriptor >= 0)
        {
            Close(_descriptor);
        }
    }
}
