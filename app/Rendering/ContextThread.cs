namespace Springshot.App.Rendering;

/// <summary>
/// A thread that owns a GL context and runs the jobs posted to it, in order, with at most
/// <c>capacity</c> of them posted and not yet finished. An exception a job throws is kept and
/// thrown to the poster, as a <see cref="RenderFailedException"/>, at its next <see cref="Post"/> or
/// <see cref="WaitIdle"/>.
/// </summary>
internal sealed class ContextThread : IDisposable
{
    private readonly Func<bool> _enter;
    private readonly Action _leave;
    private readonly Thread _thread;
    private readonly int _capacity;
    private readonly SemaphoreSlim _ready = new(0, 1);
    private readonly SemaphoreSlim _queued;
    private readonly SemaphoreSlim _free;
    private readonly Action[] _jobs;
    private int _head;
    private int _tail;
    private volatile bool _stopping;
    private bool _started;
    private Exception? _failure;

    private ContextThread(Func<bool> enter, Action leave, string name, int capacity)
    {
        _enter = enter;
        _leave = leave;
        _capacity = capacity;
        _jobs = new Action[capacity];
        _queued = new SemaphoreSlim(0, capacity);
        _free = new SemaphoreSlim(capacity, capacity);
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
        _ready.Wait();
    }

    /// <summary>Bytes the thread allocated so far (read after <see cref="WaitIdle"/>).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Starts a thread with <paramref name="context"/> (current on no thread) made current on it; null, with the thread ended, when the driver refuses.</summary>
    public static ContextThread? Start(GlxContext context, string name, int capacity) => Start(context.MakeCurrent, context.Release, name, capacity);

    /// <summary>Starts a thread that runs <paramref name="enter"/> first and <paramref name="leave"/> last; null, with the thread ended, when <paramref name="enter"/> answers false.</summary>
    public static ContextThread? Start(Func<bool> enter, Action leave, string name, int capacity)
    {
        var thread = new ContextThread(enter, leave, name, capacity);
        if (thread._started)
        {
            return thread;
        }

        thread.Dispose();
        return null;
    }

    /// <summary>Queues a job, first waiting while <c>capacity</c> jobs are unfinished.</summary>
    public void Post(Action job)
    {
        _free.Wait();
        if (_failure is not null)
        {
            // No job takes the slot: give it back, or shutdown would wait for it forever.
            _free.Release();
            ThrowFailure();
        }

        _jobs[_tail] = job;
        _tail = (_tail + 1) % _capacity;
        _queued.Release();
    }

    /// <summary>Waits until every job posted has finished.</summary>
    public void WaitIdle()
    {
        WaitAllFree();
        _free.Release(_capacity);
        ThrowFailure();
    }

    /// <summary>Takes every slot: no job is left unfinished.</summary>
    private void WaitAllFree()
    {
        for (var i = 0; i < _capacity; i++)
        {
            _free.Wait();
        }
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

            var job = _jobs[_head];
            _head = (_head + 1) % _capacity;
            try
            {
                job();
            }
            catch (Exception e)
            {
                _failure = e;
            }

            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
            _free.Release();
        }

        _leave();
    }

    /// <summary>Lets the jobs posted finish, then ends the thread, which leaves the context current nowhere.</summary>
    public void Dispose()
    {
        if (_started)
        {
            WaitAllFree();
            _stopping = true;
            _queued.Release();
        }

        _thread.Join();
        _ready.Dispose();
        _queued.Dispose();
        _free.Dispose();
    }
}
