namespace Engine.Net;

/// <summary>
/// Carries form requests. <see cref="Send"/> is called on the main thread and must return at
/// once; the transport completes the operation later through <see cref="HttpOperation.PostResponse"/>
/// or <see cref="HttpOperation.PostError"/> (any thread), or on the main thread directly.
/// It never throws for a failed exchange: that is a transport error on the operation.
/// </summary>
public interface IHttpTransport
{
    void Send(FormRequest request, HttpOperation operation);
}
