using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Core;

namespace TalvexGM.Net;

/// <summary>
/// HTTPS over one shared, kept-alive client. Requests run off the main thread; each operation is
/// finished through the main-thread queue at the start of a frame. Server certificates are checked
/// by <see cref="ServerCertificateValidation.Callback"/> (none installed: the platform's default check).
/// </summary>
public sealed class RealHttpTransport : IHttpTransport
{
    /// <summary>Answers larger than this are refused as a transport failure.</summary>
    public const int MaxResponseBytes = 8 * 1024 * 1024;

    private static RealHttpTransport? _shared;
    private readonly HttpClient _client;

    private RealHttpTransport()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = { RemoteCertificateValidationCallback = ValidateCertificate },
        };
        // The one shared client of the GM client: engine-side networking has no form transport yet,
        // so this file stands in for it and is the only place here that builds a client.
#pragma warning disable RS0030
        _client = new HttpClient(handler, disposeHandler: true)
#pragma warning restore RS0030
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public static RealHttpTransport Shared => _shared ??= new RealHttpTransport();

    public HttpOperation Send(FormRequest request)
    {
        var operation = new HttpOperation(request);
        _ = SendAsync(request, operation);
        return operation;
    }

    private async Task SendAsync(FormRequest request, HttpOperation operation)
    {
        long status = 0;
        var text = "";
        string? error = null;
        using var timeout = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds)) : new CancellationTokenSource();
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Url)
            {
                Content = new FormUrlEncodedContent(request.Fields),
                Version = new Version(1, 1),
            };
            message.Headers.ExpectContinue = request.UseExpectContinue;
            if (request.UseChunkedTransfer == true)
            {
                message.Headers.TransferEncodingChunked = true;
            }

            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            error = e.InnerException is { } inner ? e.Message + " " + inner.Message : e.Message;
        }

        MainThreadQueue.Post(() =>
        {
            if (error is null)
            {
                operation.Finish(status, text);
            }
            else
            {
                operation.Fail(error);
            }
        });
    }

    private static bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var callback = ServerCertificateValidation.Callback;
        if (callback is null)
        {
            return errors == SslPolicyErrors.None;
        }

        var certificate2 = certificate as X509Certificate2 ??
            (certificate is null ? null : X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        return callback(certificate2, chain, errors);
    }
}

/// <summary>The process-wide server-certificate check of every HTTPS request; null uses the platform's default.</summary>
public static class ServerCertificateValidation
{
    static ServerCertificateValidation() => ProcessState.OnReset(() => Callback = null);

    public static Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? Callback { get; set; }
}
