using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 (a free port) over HTTPS with the given certificate:
/// /echo answers with what it received, /status/{code} answers that status, /slow never answers,
/// /reset aborts the connection, /big and /big-stream send more than the transport accepts
/// (with and without a Content-Length), /stream/{length} streams that many digits without one.
/// </summary>
internal sealed class LoopbackTlsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackTlsServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public string Url(string host, string path) => $"https://{host}:{Port}{path}";

    public static async Task<LoopbackTlsServer> StartAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.UseHttps(certificate);
        }));
        var app = builder.Build();

        app.MapPost("/echo", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers;
            return Results.Text(
                $"type={context.Request.ContentType}|length={context.Request.ContentLength}|" +
                $"chunked={headers.TransferEncoding}|expect={headers.Expect}|body={body}");
        });
        app.MapPost("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        app.MapPost("/slow", async (HttpContext context) =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up: that is what the test waits for.
            }
        });
        app.MapPost("/reset", (HttpContext context) => context.Abort());
        app.MapPost("/big", () => Results.Bytes(new byte[Engine.Net.RealHttpTransport.MaxResponseBytes + 1], "text/plain"));
        app.MapPost("/big-stream", async (HttpContext context) =>
        {
            // No Content-Length: the cap must hold while the body streams in.
            var chunk = new byte[64 * 1024];
            for (var sent = 0; sent <= Engine.Net.RealHttpTransport.MaxResponseBytes; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        });
        app.MapPost("/stream/{length:int}", async (int length, HttpContext context) =>
        {
            var body = StreamedBody(length);
            for (var sent = 0; sent < length; sent += 1000)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(sent, Math.Min(1000, length - sent)), context.RequestAborted);
            }
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackTlsServer(app, new Uri(address).Port);
    }

    /// <summary>What /stream/{length} sends: the digits 0-9 over and over.</summary>
    public static byte[] StreamedBody(int length) => Enumerable.Range(0, length).Select(i => (byte)('0' + (i % 10))).ToArray();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
