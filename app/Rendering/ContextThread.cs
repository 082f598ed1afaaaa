namespace Springshot.App.Rendering;

/// <summary>
/// A thread that owns a GL context and runs the jobs posted to it one at a time, in order: a post
/// waits until the job before it finished. An exception a job throws is kept and thrown to the
/// poster, as a <see cref="RenderFailedException"/>, at its next <see cref="Post"/> or
/// <see cref="WaitIdle"/>.
/// </summary>
internal sealed class ContextThread : IDisposable
{
    private readonly Func<bool> _enter;
    private readonly Action _leave;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _ready = new(0, 1);
    private readonly SemaphoreSlim _queued = new(0, 1);

    // Taken by a post while its job is unfinished, given back by the thread when the job is done.
    private readonly SemaphoreSlim _free = new(1, 1);
    private Action? _job;
    private volatile bool _stopping;
    private bool _started;
    private Exception? _failure;

    private ContextThread(Func<bool> enter, Action leave, string name)
    {
        _enter = enter;
        _leave = leave;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
        _ready.Wait();
    }

    /// <summary>Bytes the thread allocated so far (read after <see cref="WaitIdle"/>).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Starts a thread with <paramref name="context"/> (current on no thread) made current on it; null, with the thread ended, when the driver refuses.</summary>
    public static ContextThread? Start(GlxContext context, string name) => Start(context.MakeCurrent, context.Release, name);

    /// <summary>Starts a thread that runs <paramref name="enter"/> first and <paramref name="leave"/> last; null, with the thread ended, when <paramref name="enter"/> answers false.</summary>
    public static ContextThread? Start(Func<bool> enter, Action leave, string name)
    {
        var thread = new ContextThread(enter, leave, name);
        if (thread._started)
        {
            return thread;
        }

        thread.Dispose();
        return null;
    }

    /// <summary>Queues a job, first waiting until the one before it finished.</summary>
    public void Post(Action job)
    {
        _free.Wait();
        if (_failure is not null)
        {
            // No job takes the slot: give it back, or shutdown would wait for it forever.
            _free.Release();
            ThrowFailure();
        }

        _job = job;
        _queued.Release();
    }

    /// <summary>Waits until the job posted last has finished.</summary>
    public void WaitIdle()
    {
        _free.Wait();
        _free.Release();
        ThrowFailure();
    }

    private void ThrowFailure()
    {
        if (_failure is { } failure)
        {
            _failure = null;
            throw new RenderFailedException(failure);
        }
    }

    private void Loop()
    {
        _started = _enter();
        _ready.Release();
        if (!_started)
        {
            return;
        }

        while (true)
        {
            _queued.Wait();
            if (_stopping)
            {
                break;
            }

            try
            {
                _job!();
            }
            catch (Exception e)
            {
                _failure = e;
            }

            _job = null;
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
            _free.Release();
        }

        _leave();
    }

    /// <summary>Lets the job posted last finish, then ends the thread, which leaves the context current nowhere.</summary>
    public void Dispose()
    {
        if (_started)
        {
            _free.Wait();
            _stopping = true;
            _queued.Release();
        }

        _thread.Join();
        _ready.Dispose();
        _queued.Dispose();
        _free.Dispose();
    }
}
