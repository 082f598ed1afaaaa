using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// A loopback HTTPS proxy between the devices and the GM server, standing for the network: it
/// passes each request on and, with a chosen probability, drops the answer after the server has
/// handled the request (the connection is reset instead), the fault a retry without a batch id
/// turns into a double count. While the server is down it resets connections, as a dead route does.
/// It serves the server's own certificate, so devices check the same chain as without it.
/// </summary>
public sealed class AnswerDropProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly LoopbackHttps _upstream;
    private readonly Func<string> _upstreamBaseUrl;
    private readonly Random _random = new(7);
    private readonly Lock _lock = new();
    private double _dropRate;
    private int _dropped;

    private AnswerDropProxy(WebApplication app, LoopbackHttps upstream, Func<string> upstreamBaseUrl)
    {
        _app = app;
        _upstream = upstream;
        _upstreamBaseUrl = upstreamBaseUrl;
    }

    /// <summary>The tracker URL devices are given: "https://127.0.0.1:PORT/tracker".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Answers dropped after the server handled the request.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>The share of handled requests whose answer is dropped, 0 to 1.</summary>
    public double DropRate
    {
        get => Volatile.Read(ref _dropRate);
        set => Volatile.Write(ref _dropRate, Math.Clamp(value, 0, 1));
    }

    /// <param name="upstreamBaseUrl">The server's tracker URL; read per request, so it may follow a restart.</param>
    public static async Task<AnswerDropProxy> StartAsync(X509Certificate2 serverCertificate, X509Certificate2 root, Func<string> upstreamBaseUrl)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(serverCertificate));
        });
        var app = builder.Build();
        var proxy = new AnswerDropProxy(app, new LoopbackHttps(root, TimeSpan.FromSeconds(60)), upstreamBaseUrl);
        app.Run(proxy.ForwardAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseUrl = $"https://127.0.0.1:{new Uri(address).Port}/tracker";
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _upstream.Dispose();
    }

    private async Task ForwardAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        const string Prefix = "/tracker";
        var target = _upstreamBaseUrl() + (path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : path);
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target) { Content = new ByteArrayContent(body.ToArray()) };
        if (context.Request.ContentType is { } contentType)
        {
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        byte[] answer;
        HttpResponseMessage response;
        try
        {
            response = await _upstream.SendAsync(request, context.RequestAborted).ConfigureAwait(false);
            answer = await response.Content.ReadAsByteArrayAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            context.Abort();
            return;
        }

        using (response)
        {
            if (ShouldDrop())
            {
                Interlocked.Increment(ref _dropped);
                context.Abort();
                return;
            }

            context.Response.StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentType is { } type)
            {
                context.Response.ContentType = type.ToString();
            }

            await context.Response.Body.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private bool ShouldDrop()
    {
        lock (_lock)
        {
            return _random.NextDouble() < DropRate;
        }
    }
}
