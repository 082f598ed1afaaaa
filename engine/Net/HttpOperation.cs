using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// One request in flight and, once <see cref="IsDone"/>, its outcome: a response (status and
/// text, <see cref="Error"/> null, whatever the status) or a transport error (no response:
/// status 0, empty text, <see cref="Error"/> a short description). It completes on the main
/// thread, at the start of a frame, never inside <see cref="Http.Send"/>; a routine can
/// <c>yield return</c> it.
/// </summary>
public sealed class HttpOperation : IYieldable
{
    private readonly int _generation;
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<HttpOperation>? _completed;

    internal HttpOperation(FormRequest request, int generation, int sequence)
    {
        Request = request;
        _generation = generation;
        Sequence = sequence;
    }

    /// <summary>The request's number in send order since the process state was last reset (from 1).</summary>
    public int Sequence { get; }

    /// <summary>A copy of the request as it was sent.</summary>
    public FormRequest Request { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>The response body as text; "" when none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Null when a response arrived; else what went wrong ("Request timeout", "Cannot connect to destination host", ...).</summary>
    public string? Error { get; private set; }

    public bool IsTransportError => Error is not null;

    /// <summary>
    /// Raised once, on the main thread, when the operation completes. A handler added after
    /// completion is called at once.
    /// </summary>
    public event Action<HttpOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>
    /// A task that completes with this operation when it completes. Its continuations run on the
    /// main thread, inside the frame that completes the operation (when the awaiting code has no
    /// synchronization context of its own), so async code stays on the main thread.
    /// </summary>
    public Task<HttpOperation> AsTask()
    {
        var completion = new TaskCompletionSource<HttpOperation>();
        Completed += operation => completion.TrySetResult(operation);
        return completion.Task;
    }

    /// <summary>Set when the outcome was handed to the main thread (tests await it instead of polling).</summary>
    internal Task Arrived => _arrived.Task;

    /// <summary>Hands a response to the main thread; callable from any thread. Transports call this.</summary>
    public void PostResponse(long statusCode, string text) => Post(() => CompleteWithResponse(statusCode, text));

    /// <summary>Hands a transport error to the main thread; callable from any thread.</summary>
    public void PostError(string error) => Post(() => CompleteWithError(error));

    /// <summary>Completes with a response now. Main thread only; ignored once done.</summary>
    public void CompleteWithResponse(long statusCode, string text) => Complete(statusCode, text ?? "", null);

    /// <summary>Completes with a transport error now. Main thread only; ignored once done.</summary>
    public void CompleteWithError(string error) => Complete(0, "", string.IsNullOrEmpty(error) ? "Request failed" : error);

    private void Post(Action complete)
    {
        MainThreadQueue.Post(() =>
        {
            // A completion from before a reset of the process state belongs to a finished run.
            if (_generation == Http.Generation)
            {
                complete();
            }
        });
        _arrived.TrySetResult();
    }

    private void Complete(long statusCode, string text, string? error)
    {
        if (IsDone)
        {
            return;
        }

        StatusCode = statusCode;
        Text = text;
        Error = error;
        IsDone = true;
        // An answer handed over from another thread is input from outside the run; one completed by the frame's own code is not.
        if (MainThreadQueue.IsDraining)
        {
            RunBoundary.Observer?.HttpAnswered(Sequence, statusCode, text, error);
        }

        _arrived.TrySetResult();
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<HttpOperation>)handler)(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
