using Engine.Routines;

namespace TalvexGM.Net;

/// <summary>
/// One request in flight. A routine can yield it; it is finished on the main thread, where
/// <see cref="Completed"/> is raised once. A transport failure or timeout leaves status 0 and sets <see cref="Error"/>.
/// </summary>
public sealed class HttpOperation : IYieldable
{
    private Action<HttpOperation>? _completed;

    public HttpOperation(FormRequest request) => Request = request;

    public FormRequest Request { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long StatusCode { get; private set; }

    public string Text { get; private set; } = "";

    /// <summary>The transport's error text; empty when an answer came.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<HttpOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the operation with an answer (main thread only). Later calls are ignored.</summary>
    public void Finish(long statusCode, string? text) => Complete(statusCode, text ?? "", "");

    /// <summary>Finishes the operation without an answer (main thread only). Later calls are ignored.</summary>
    public void Fail(string error) => Complete(0, "", string.IsNullOrEmpty(error) ? "request failed" : error);

    private void Complete(long statusCode, string text, string error)
    {
        if (IsDone)
        {
            return;
        }

        StatusCode = statusCode;
        Text = text;
        Error = error;
        IsDone = true;
        var completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
