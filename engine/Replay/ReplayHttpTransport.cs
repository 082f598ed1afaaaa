using Engine.Net;

namespace Engine.Replay;

/// <summary>Holds the requests of a replayed run and answers them with the recorded answers, at the frames they arrived in the recording.</summary>
internal sealed class ReplayHttpTransport : IHttpTransport
{
    private readonly Dictionary<int, HttpOperation> _waiting = [];

    public void Send(FormRequest request, HttpOperation operation) => _waiting[operation.Sequence] = operation;

    /// <summary>Hands the recorded answer to request <paramref name="answer"/>'s sequence number to the main thread; false when the replayed run never sent that request.</summary>
    public bool Answer(RecordedEvent.Answer answer)
    {
        if (!_waiting.Remove(answer.Sequence, out var operation))
        {
            return false;
        }

        if (answer.Error is { } error)
        {
            operation.PostError(error);
        }
        else
        {
            operation.PostResponse(answer.StatusCode, answer.Text);
        }

        return true;
    }
}
