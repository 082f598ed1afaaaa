using Engine.Net;
using Engine.Timing;

namespace GM.Tests.Client;

/// <summary>
/// The GM tests' transport: answers scripted per endpoint (the last path segment of the URL), with
/// a default answer for endpoints a test does not care about, after delays in engine real time.
/// Operations finish in the input phase of a frame, before behaviours and routines run.
/// </summary>
public sealed class GmScriptedTransport : IHttpTransport
{
    private readonly Dictionary<string, Queue<ScriptedAnswer>> _scripts = new(StringComparer.Ordinal);
    private readonly List<(HttpOperation Operation, ScriptedAnswer Answer, double DueAt, double TimeoutAt)> _pending = [];
    private readonly List<FormRequest> _requests = [];

    /// <summary>Installs itself as the engine's transport and ticks in the frame's input phase.</summary>
    public GmScriptedTransport()
    {
        Http.Transport = this;
        FrameLoop.AddHandler(FramePhase.Input, Tick);
    }

    /// <summary>The answer for an endpoint with nothing scripted; null leaves such requests unanswered.</summary>
    public Func<FormRequest, ScriptedAnswer>? DefaultAnswer { get; set; }

    public IReadOnlyList<FormRequest> Requests => _requests;

    public int PendingCount => _pending.Count;

    public IEnumerable<FormRequest> RequestsTo(string endpoint) => _requests.Where(r => EndpointOf(r.Url) == endpoint);

    /// <summary>Queues answers for the next requests of <paramref name="endpoint"/>, in order.</summary>
    public GmScriptedTransport Script(string endpoint, params ScriptedAnswer[] answers)
    {
        if (!_scripts.TryGetValue(endpoint, out var queue))
        {
            _scripts[endpoint] = queue = new Queue<ScriptedAnswer>();
        }

        foreach (var answer in answers)
        {
            queue.Enqueue(answer);
        }

        return this;
    }

    public void Send(FormRequest request, HttpOperation operation)
    {
        _requests.Add(request);
        var endpoint = EndpointOf(request.Url);
        ScriptedAnswer? answer = _scripts.TryGetValue(endpoint, out var queue) && queue.Count > 0
            ? queue.Dequeue()
            : DefaultAnswer?.Invoke(request);
        answer ??= ScriptedAnswer.Hang();
        var now = EngineClock.RealTimeSinceStart;
        var timeoutAt = request.TimeoutSeconds > 0 ? now + request.TimeoutSeconds : double.PositiveInfinity;
        _pending.Add((operation, answer, now + answer.DelaySeconds, timeoutAt));
    }

    private void Tick()
    {
        var now = EngineClock.RealTimeSinceStart + 1e-9;
        for (var i = 0; i < _pending.Count; i++)
        {
            var (operation, answer, dueAt, timeoutAt) = _pending[i];
            if (timeoutAt <= now && timeoutAt <= dueAt)
            {
                _pending.RemoveAt(i--);
                operation.CompleteWithError("Request timeout");
            }
            else if (!answer.Hangs && dueAt <= now)
            {
                _pending.RemoveAt(i--);
                if (answer.Error is { } error)
                {
                    operation.CompleteWithError(error);
                }
                else
                {
                    operation.CompleteWithResponse(answer.StatusCode, answer.Body);
                }
            }
        }
    }

    private static string EndpointOf(string url)
    {
        var slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }
}

/// <summary>One scripted answer: a status and body, or a transport error, after a delay of real seconds.</summary>
public sealed record ScriptedAnswer(long StatusCode, string Body, string? Error, double DelaySeconds, bool Hangs)
{
    public static ScriptedAnswer Respond(long statusCode, string body, double delaySeconds = 0) => new(statusCode, body, null, delaySeconds, false);

    /// <summary>A 200 answer with "ServerReturnCode" 0 and the given members (JSON object text without braces).</summary>
    public static ScriptedAnswer Ok(string members = "", double delaySeconds = 0) =>
        Respond(200, "{\"ServerReturnCode\":0" + (members.Length == 0 ? "" : "," + members) + "}", delaySeconds);

    public static ScriptedAnswer Fail(string error = "Connection reset by peer", double delaySeconds = 0) => new(0, "", error, delaySeconds, false);

    /// <summary>Never answers: only the request's timeout ends it.</summary>
    public static ScriptedAnswer Hang() => new(0, "", null, double.PositiveInfinity, true);
}
