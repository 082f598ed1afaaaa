using Engine.Net;

namespace TalvexGM;

/// <summary>Awaits an HTTP operation: the continuation runs on the main thread, inside the operation's completion.</summary>
internal static class GmHttpAwaiter
{
    public static Task<HttpOperation> AsTask(HttpOperation operation)
    {
        if (operation.IsDone)
        {
            return Task.FromResult(operation);
        }

        // Continuations run inline when the completion fires, so they stay on the main thread.
        var completion = new TaskCompletionSource<HttpOperation>();
        operation.Completed += _ => completion.TrySetResult(operation);
        return completion.Task;
    }
}
