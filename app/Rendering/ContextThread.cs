using System.Runtime.ExceptionServices;

namespace Springshot.App.Rendering;

/// <summary>
/// A thread that owns a GL context and runs the jobs posted to it, in order, with at most
/// <c>capacity</c> of them posted and not yet finished. An exception a job throws is kept and
/// thrown to the poster at its next <see cref="Post"/> or <see cref="WaitIdle"/>.
/// </summary>
internal sealed class ContextThread : IDisposable
{
    private readonly GlxContext _context;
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
    private ExceptionDispatchInfo? _failure;

    private ContextThread(GlxContext context, string name, int capacity)
    {
        _context = context;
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
    public static ContextThread? Start(GlxContext context, string name, int capacity)
    {
        var thread = new ContextThread(context, name, capacity);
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
        ThrowFailure();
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
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    private void Loop()
    {
        _started = _context.MakeCurrent();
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
                _failure = ExceptionDispatchInfo.Capture(e);
            }

            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
            _free.Release();
        }

        _context.Release();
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
