using Engine.Core;

namespace TalvexGM.Net;

/// <summary>Carries GM forms to the server. Operations finish on the main thread.</summary>
public interface IHttpTransport
{
    HttpOperation Send(FormRequest request);
}

/// <summary>The transport the GM client sends through; a process reset puts the real one back.</summary>
public static class Http
{
    private static IHttpTransport? _transport;

    static Http() => ProcessState.OnReset(() => _transport = null);

    /// <summary>The installed transport; the real HTTPS one unless a test or host sets another.</summary>
    public static IHttpTransport Transport
    {
        get => _transport ??= RealHttpTransport.Shared;
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sends through the installed transport; a transport that throws yields a failed operation, never an exception.</summary>
    public static HttpOperation Send(FormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            return Transport.Send(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var failed = new HttpOperation(request);
            failed.Fail(e.GetType().Name + ": " + e.Message);
            return failed;
        }
    }
}
