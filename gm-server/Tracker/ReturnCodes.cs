namespace Springshot.GmServer.Tracker;

/// <summary>
/// The "ServerReturnCode" values this server answers. Only 0 passes the client's response rule.
/// -1 is the one code the progress tracker retries on, so it is kept for failures that may pass on
/// their own (a store error, an injected failure); a request that will never succeed gets a
/// positive code, and clients drop what they sent.
/// </summary>
public static class ReturnCodes
{
    public const int Ok = 0;
    public const int TemporaryFailure = -1;
    public const int WrongCredentials = 1;
    public const int MalformedRequest = 2;
    public const int UnknownPlayer = 3;
    public const int UnknownEndpoint = 4;
    public const int RequestTooLarge = 5;
}
