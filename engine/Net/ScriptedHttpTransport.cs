using System.Collections;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// Answers requests from a script, for tests: responses, transport failures and silence, each
/// after an optional delay in engine real time (so a test that steps frames controls when an
/// answer arrives), taken in the order queued. An answer queued with a path only matches a
/// request whose URL path is that path or ends with it ("/initialize" matches
/// "/tracker/initialize"). A request's timeout applies as on the network: an answer later than
/// it, or none, becomes "Request timeout" when the timeout passes. A request with no matching
/// answer fails with "No scripted answer for &lt;url&gt;". Every request is recorded.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    private readonly List<Answer> _answers = [];
    private readonly List<FormRequest> _requests = [];

    /// <summary>Every request sent, in order, as it was sent.</summary>
    public IReadOnlyList<FormRequest> Requests => _requests;

    /// <summary>Answers not used yet.</summary>
    public int PendingAnswers => _answers.Count;

    /// <summary>Queues a response (any status counts as a response, not a transport error).</summary>
    public ScriptedHttpTransport Respond(long statusCode, string text, string? path = null, double delaySeconds = 0)
    {
        _answers.Add(new Answer(path, delaySeconds, statusCode, text ?? "", null, Never: false));
        return this;
    }

    /// <summary>Queues a transport failure such as "Cannot connect to destination host".</summary>
    public ScriptedHttpTransport Fail(string error, string? path = null, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        _answers.Add(new Answer(path, delaySeconds, 0, "", error, Never: false));
        return this;
    }

    /// <summary>Queues silence: the request only ends by its timeout (or never, without one).</summary>
    public ScriptedHttpTransport NeverAnswer(string? path = null)
    {
        _answers.Add(new Answer(path, 0, 0, "", null, Never: true));
        return this;
    }

    public void Send(FormRequest request, HttpOperation operation)
    {
        _requests.Add(request);
        var index = _answers.FindIndex(a => a.Matches(request.Url));
        if (index < 0)
        {
            operation.PostError($"No scripted answer for {request.Url}");
            return;
        }

        var answer = _answers[index];
        _answers.RemoveAt(index);

        var timeout = request.TimeoutSeconds;
        if (timeout > 0 && (answer.Never || answer.DelaySeconds >= timeout))
        {
            Later(timeout, operation, static (op, _) => op.CompleteWithError("Request timeout"), answer);
        }
        else if (answer.Never)
        {
            return;
        }
        else if (answer.DelaySeconds <= 0)
        {
            Deliver(operation, answer, post: true);
        }
        else
        {
            Later(answer.DelaySeconds, operation, static (op, a) => Deliver(op, a, post: false), answer);
        }
    }

    private static void Deliver(HttpOperation operation, Answer answer, bool post)
    {
        switch (answer.Error, post)
        {
            case (null, true):
                operation.PostResponse(answer.StatusCode, answer.Text);
                break;
            case (null, false):
                operation.CompleteWithResponse(answer.StatusCode, answer.Text);
                break;
            case (_, true):
                operation.PostError(answer.Error);
                break;
            default:
                operation.CompleteWithError(answer.Error);
                break;
        }
    }

    private static void Later(double seconds, HttpOperation operation, Action<HttpOperation, Answer> deliver, Answer answer) =>
        RoutineRunner.StartProcessRoutine(WaitThen(seconds, operation, deliver, answer));

    private static IEnumerator WaitThen(double seconds, HttpOperation operation, Action<HttpOperation, Answer> deliver, Answer answer)
    {
        yield return new WaitRealSeconds((float)seconds);
        deliver(operation, answer);
    }

    private readonly record struct Answer(string? Path, double DelaySeconds, long StatusCode, string Text, string? Error, bool Never)
    {
        public bool Matches(string url)
        {
            if (Path is null)
            {
                return true;
            }

            var requestPath = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
            var wanted = "/" + Path.TrimStart('/');
            return requestPath == wanted || requestPath.EndsWith(wanted, StringComparison.Ordinal);
        }
    }
}
