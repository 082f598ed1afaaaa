using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Sends requests over the network with ONE shared <see cref="HttpClient"/> for the whole process
/// (kept-alive HTTP/1.1: a new TLS connection per request costs about ten times more). Server
/// certificates go through <see cref="ServerCertificateValidation"/>. The body of a response is
/// capped at <see cref="MaxResponseBytes"/> ("Response too large"). Every failure becomes a
/// transport error on the operation; nothing is thrown to the caller.
/// </summary>
public sealed class RealHttpTransport : IHttpTransport
{
    /// <summary>Largest response body accepted.</summary>
    public const int MaxResponseBytes = 4 * 1024 * 1024;

    private static readonly MediaTypeHeaderValue _formContentType = new("application/x-www-form-urlencoded");
    private static readonly HttpClient _client = CreateClient();

    private RealHttpTransport()
    {
    }

    public static RealHttpTransport Shared { get; } = new();

    /// <summary>
    /// Starts the exchange on the thread pool, so that none of it (not even the first request's
    /// compilation of the HTTP stack, tens of milliseconds) runs on the frame loop.
    /// </summary>
    public void Send(FormRequest request, HttpOperation operation) => _ = Task.Run(() => RunAsync(request, operation));

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = ValidateServerCertificate,
            },
        };

#pragma warning disable RS0030 // the process's one HttpClient: everything else goes through this transport
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
#pragma warning restore RS0030
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = (sender as SslStream)?.TargetHostName ?? "";
        var certificate2 = certificate as X509Certificate2 ??
            (certificate is null ? null : X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        return ServerCertificateValidation.Validate(host, certificate2, chain, errors);
    }

    private static async Task RunAsync(FormRequest request, HttpOperation operation)
    {
        using var timeout = new CancellationTokenSource();
        if (request.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        }

        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, request.Address ?? new Uri(request.Url, UriKind.Absolute))
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new ByteArrayContent(request.EncodeBodyBytes()),
            };
            message.Content.Headers.ContentType = _formContentType;
            if (request.UseChunkedTransfer)
            {
                message.Headers.TransferEncodingChunked = true;
            }

            if (request.UseExpectContinue)
            {
                message.Headers.ExpectContinue = true;
            }

            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var text = await ReadCappedTextAsync(response.Content, timeout.Token).ConfigureAwait(false);
            if (text is null)
            {
                operation.PostError("Response too large");
                return;
            }

            operation.PostResponse((long)response.StatusCode, text);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            operation.PostError("Request timeout");
        }
        catch (Exception e)
        {
            operation.PostError(Describe(e));
        }
    }

    /// <summary>
    /// The body as text, or null when it is larger than the cap (read no further than that). It is
    /// read into a pooled buffer, so an answer costs its text and not the buffers it passed through.
    /// </summary>
    private static async Task<string?> ReadCappedTextAsync(HttpContent content, CancellationToken cancellation)
    {
        var announced = content.Headers.ContentLength;
        if (announced > MaxResponseBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // One byte past an announced length, so the read that finds the end needs no larger buffer.
        var buffer = ArrayPool<byte>.Shared.Rent(announced is { } length ? (int)length + 1 : 4096);
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxResponseBytes + 1));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var read = await stream.ReadAsync(buffer.AsMemory(filled), cancellation).ConfigureAwait(false);
                if (read == 0)
                {
                    return Decode(content.Headers.ContentType, buffer.AsSpan(0, filled));
                }

                filled += read;
                if (filled > MaxResponseBytes)
                {
                    return null;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Decode(MediaTypeHeaderValue? contentType, ReadOnlySpan<byte> body)
    {
        var encoding = Encoding.UTF8;
        if (contentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for a JSON server.
            }
        }

        return encoding.GetString(body);
    }

    private static string Describe(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } inner when inner.InnerException is AuthenticationException =>
            "Server certificate refused",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Secure connection failed",
        // A reset shows as either, depending on when the peer's close lands: one description.
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection lost",
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => "Invalid response",
        HttpRequestException { InnerException: IOException or SocketException } => "Connection lost",
        IOException or SocketException => "Connection lost",
        _ => "Request failed: " + e.Message,
    };
}
