namespace Springshot.GmServer.Tracker;

/// <summary>How a planned fault changes one answer.</summary>
public enum TrackerFaultKind
{
    /// <summary>Answer an error status (500 unless given) without handling the request.</summary>
    Fail,

    /// <summary>Answer HTTP 200 with a chosen "ServerReturnCode" without handling the request.</summary>
    ReturnCode,

    /// <summary>Answer HTTP 200 with a body that is not JSON (a cut-off answer) without handling the request.</summary>
    Garble,

    /// <summary>Reset the connection without answering or handling the request.</summary>
    Abort,

    /// <summary>Handle the request normally, but answer after a delay.</summary>
    Delay,

    /// <summary>Handle the request normally, but answer only once <see cref="TrackerFaults.ReleaseHeld"/> is called.</summary>
    Hold,
}

/// <summary>One planned fault. Only the members of its kind are used.</summary>
public sealed record TrackerFault(
    TrackerFaultKind Kind, int HttpStatus = 500, int ReturnCode = ReturnCodes.TemporaryFailure, TimeSpan Delay = default, string? Body = null)
{
    /// <summary>What a <see cref="TrackerFaultKind.Garble"/> answer sends: the start of an answer, cut off.</summary>
    public const string GarbledBody = "{\"ServerReturnCode\":0,\"play";

    /// <summary>Whether the request is stored and answered normally after the fault.</summary>
    public bool HandlesRequest => Kind is TrackerFaultKind.Delay or TrackerFaultKind.Hold;

    public override string ToString() => Kind switch
    {
        TrackerFaultKind.Fail => $"fail {HttpStatus}",
        TrackerFaultKind.ReturnCode => $"code {ReturnCode}",
        TrackerFaultKind.Delay => $"delay {Delay.TotalMilliseconds} ms",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>
/// Faults planned for the next answers of an endpoint, taken one per request in the order planned.
/// Safe from any thread: tests plan on their own thread while Kestrel takes on its threads.
/// </summary>
public sealed class TrackerFaults
{
    /// <summary>Most faults that may wait for one endpoint: a test plans a few, and each costs memory until taken.</summary>
    public const int MaxPlannedPerEndpoint = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<TrackerFault>> _planned = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(int Count, TaskCompletionSource Reached)> _heldWaiters = [];
    private TaskCompletionSource _release = NewRelease();
    private int _held;

    /// <summary>How many requests wait in a <see cref="TrackerFaultKind.Hold"/> fault now.</summary>
    public int HeldCount => Volatile.Read(ref _held);

    /// <summary>Plans <paramref name="fault"/> for the next <paramref name="count"/> requests of <paramref name="endpoint"/>.</summary>
    /// <param name="endpoint">An endpoint name, with or without the leading "/" ("initialize", "/updatePlayerProgress").</param>
    public void Plan(string endpoint, TrackerFault fault, int count = 1)
    {
        var name = Normalize(endpoint);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (fault.Kind == TrackerFaultKind.Fail && fault.HttpStatus is < 400 or > 599)
        {
            throw new ArgumentOutOfRangeException(nameof(fault), "a failure needs an HTTP status from 400 to 599");
        }

        if (fault.Kind == TrackerFaultKind.Delay && (fault.Delay <= TimeSpan.Zero || fault.Delay > TimeSpan.FromMinutes(5)))
        {
            throw new ArgumentOutOfRangeException(nameof(fault), "a delay must be more than 0 and at most 5 minutes");
        }

        lock (_lock)
        {
            if (!_planned.TryGetValue(name, out var queue))
            {
                _planned[name] = queue = new Queue<TrackerFault>();
            }

            if (count > MaxPlannedPerEndpoint - queue.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(count),
                    $"at most {MaxPlannedPerEndpoint} faults may wait for {name}; {queue.Count} already do");
            }

            for (var i = 0; i < count; i++)
            {
                queue.Enqueue(fault);
            }
        }
    }

    /// <summary>The next answers fail with <paramref name="httpStatus"/> and the given body (JSON with code -1 when none).</summary>
    public void Fail(string endpoint, int count = 1, int httpStatus = 500, string? body = null) =>
        Plan(endpoint, new TrackerFault(TrackerFaultKind.Fail, HttpStatus: httpStatus, Body: body), count);

    public void AnswerReturnCode(string endpoint, int returnCode, int count = 1) =>
        Plan(endpoint, new TrackerFault(TrackerFaultKind.ReturnCode, ReturnCode: returnCode), count);

    public void Garble(string endpoint, int count = 1) => Plan(endpoint, new TrackerFault(TrackerFaultKind.Garble), count);

    public void Abort(string endpoint, int count = 1) => Plan(endpoint, new TrackerFault(TrackerFaultKind.Abort), count);

    public void Delay(string endpoint, TimeSpan delay, int count = 1) =>
        Plan(endpoint, new TrackerFault(TrackerFaultKind.Delay, Delay: delay), count);

    public void Hold(string endpoint, int count = 1) => Plan(endpoint, new TrackerFault(TrackerFaultKind.Hold), count);

    /// <summary>How many planned faults of the endpoint are still to be taken.</summary>
    public int PendingCount(string endpoint)
    {
        var name = Normalize(endpoint);
        lock (_lock)
        {
            return _planned.TryGetValue(name, out var queue) ? queue.Count : 0;
        }
    }

    /// <summary>Lets every held request go on; returns how many were held.</summary>
    public int ReleaseHeld()
    {
        TaskCompletionSource release;
        lock (_lock)
        {
            release = _release;
            _release = NewRelease();
        }

        var held = HeldCount;
        release.TrySetResult();
        return held;
    }

    /// <summary>Completes once at least <paramref name="count"/> requests are held at the same time.</summary>
    public Task WhenHeldAsync(int count, CancellationToken cancellation = default)
    {
        lock (_lock)
        {
            if (_held >= count)
            {
                return Task.CompletedTask;
            }

            var reached = NewRelease();
            _heldWaiters.Add((count, reached));
            return reached.Task.WaitAsync(cancellation);
        }
    }

    /// <summary>Drops every planned fault and releases held requests.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _planned.Clear();
        }

        ReleaseHeld();
    }

    /// <summary>Takes the next planned fault of the endpoint, or null.</summary>
    internal TrackerFault? Take(string endpoint)
    {
        lock (_lock)
        {
            return _planned.TryGetValue(endpoint, out var queue) && queue.TryDequeue(out var fault) ? fault : null;
        }
    }

    /// <summary>Waits for the next <see cref="ReleaseHeld"/> (or cancellation).</summary>
    internal async Task WaitForReleaseAsync(CancellationToken cancellation)
    {
        Task release;
        lock (_lock)
        {
            release = _release.Task;
            var held = Interlocked.Increment(ref _held);
            for (var i = _heldWaiters.Count - 1; i >= 0; i--)
            {
                if (_heldWaiters[i].Count <= held)
                {
                    _heldWaiters[i].Reached.TrySetResult();
                    _heldWaiters.RemoveAt(i);
                }
            }
        }

        try
        {
            await release.WaitAsync(cancellation).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _held);
        }
    }

    private static string Normalize(string endpoint)
    {
        var name = endpoint.TrimStart('/');
        foreach (var known in TrackerService.Endpoints)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                return known;
            }
        }

        throw new ArgumentException($"'{endpoint}' is not a tracker endpoint; known: {string.Join(", ", TrackerService.Endpoints)}", nameof(endpoint));
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
