/*
 * Sends requests through the real HTTP transport to a Kestrel server on loopback and checks what
 * comes back: form encoding, certificate refusal, error texts, the size cap and an unused port. A
 * test that needs the server builds a root and a certificate under it, starts the server and,
 * unless it tests the missing hook, installs a validator before sending. The answer then arrives
 * off the main thread, but the operation completes only when the headless host steps a frame.
 * WaitForArrivalAsync joins these two halves, so tests go through it before they read a result.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Net;
using Engine.Routines;

namespace Engine.Tests.Net;

/// <summary>
/// The real transport against a real TLS server on loopback. Each test starts its own server (its
/// own port), so a kept-alive connection validated in one test is never reused by another.
/// </summary>
public sealed class RealHttpTransportTests : IDisposable
{
    /// <summary>
    /// Upper bound on one wait for the network. If an outcome never arrives, WaitAsync throws a
    /// TimeoutException and the test fails instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan _arrivalLimit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host and its frame count
    /// are not shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Send_TrustedExtraRoot_RoutineGetsResponseWithFieldsAndSwitches()
    {
        using var root = TestCertificates.CreateRoot("springshot test root");
        using var serverCertificate = TestCertificates.CreateServer(root);
        // Declared after the certificates so that it is disposed before them: using variables are
        // released in reverse order, and the server needs its certificate until it has stopped.
        await using var server = await LoopbackTlsServer.StartAsync(serverCertificate);
        // The root exists only in memory, so the machine's own trust store can't vouch for it. The
        // validator has to be in place before the first request makes its handshake.
        ServerCertificateValidation.Callback = new ExtraRootTrust(root).CreateValidator();

        var plain = new FormRequest(server.Url("localhost", "/echo")).AddField("b", "2").AddField("a", "x y&z");
        var switched = new FormRequest(server.Url("localhost", "/echo")) { UseChunkedTransfer = true, UseExpectContinue = true, TimeoutSeconds = 20 };
        switched.AddField("k", "\u00e9");
        var results = new List<HttpOperation>();
        var routine = RoutineRunner.StartProcessRoutine(Exchange());

        // Sends the two requests one after the other: the second goes out only in the frame that
        // completes the first.
        IEnumerator Exchange()
        {
            foreach (var request in new[] { plain, switched })
            {
                var operation = Http.Send(request);
                yield return operation;
                results.Add(operation);
            }
        }

        // One pass per request. In pass i exactly i results must have been collected; otherwise
        // the lambda gives null and the wait fails, which catches a routine that got ahead or fell
        // behind. After the second pass the routine has run to its end.
        for (var i = 0; i < 2 && !routine.IsDone; i++)
        {
            await WaitForArrivalAsync(() => results.Count == i ? Pending(routine) : null);
        }

        Assert.True(routine.IsDone);
        Assert.All(results, r => Assert.Equal((200L, (string?)null), (r.StatusCode, r.Error)));
        // Fields keep the order they were added in, b before a. The space becomes + and the
        // ampersand %26, so the body is 13 characters long, which is the Content-Length the server
        // saw.
        Assert.Equal("type=application/x-www-form-urlencoded|length=13|chunked=|expect=|body=b=2&a=x+y%26z", results[0].Text);
        // A chunked request carries no Content-Length, hence the empty length. The letter é is
        // sent as its two UTF-8 bytes, C3 A9.
        Assert.Equal("type=application/x-www-form-urlencoded|length=|chunked=chunked|expect=100-continue|body=k=%C3%A9", results[1].Text);
    }

    public static TheoryData<string> RefusedCases => ["no hook", "other root", "wrong host name", "name only in the common name"];

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task Send_CertificateNotTrustedForTheHost_IsRefused(string refusal)
    {
        using var root = TestCertificates.CreateRoot("springshot test root");
        using var otherRoot = TestCertificates.CreateRoot("someone else's root");
        // Just one case leaves out the alternative names; in the others the certificate itself is
        // fine for localhost, and the refusal comes from the trust or the host used.
        using var serverCertificate = TestCertificates.CreateServer(root, withAlternativeNames: refusal != "name only in the common name");
        await using var server = await LoopbackTlsServer.StartAsync(serverCertificate);
        var host = "localhost";
        // "no hook" has no branch here: no validator is installed, and the platform's own check
        // meets a root it doesn't know.
        switch (refusal)
        {
            case "other root":
                ServerCertificateValidation.Callback = new ExtraRootTrust(otherRoot).CreateValidator();
                break;
            case "wrong host name":
                // The certificate names only "localhost"; the same server reached as 127.0.0.1.
                ServerCertificateValidation.Callback = new ExtraRootTrust(root).CreateValidator();
                host = "127.0.0.1";
                break;
            case "name only in the common name":
                // Browsers stopped reading the subject's name long ago; only alternative names count.
                ServerCertificateValidation.Callback = new ExtraRootTrust(root).CreateValidator();
                break;
        }

        var operation = Http.Send(new FormRequest(server.Url(host, "/echo")).AddField("a", "1"));
        await WaitForArrivalAsync(() => operation);

        // A refusal looks the same whatever its cause: one fixed error text, status 0 and an empty
        // body.
        Assert.Equal(("Server certificate refused", 0L, ""), (operation.Error, operation.StatusCode, operation.Text));
    }

    /// <summary>
    /// Columns are path, timeout in seconds, expected error and expected status. A 500 is an
    /// answer, so its error is null; the transport failures report status 0. Only /slow sets a
    /// timeout, because that server route would otherwise never end.
    /// </summary>
    public static TheoryData<string, int, string?, long> ServerBehaviours => new()
    {
        { "/status/500", 0, null, 500 },
        { "/slow", 1, "Request timeout", 0 },
        { "/reset", 0, "Connection lost", 0 },
        { "/big", 0, "Response too large", 0 },
        { "/big-stream", 0, "Response too large", 0 },
    };

    [Theory]
    [MemberData(nameof(ServerBehaviours))]
    public async Task Send_ServerBehaviour_GivesStatusOrTransportError(string path, int timeoutSeconds, string? error, long status)
    {
        using var root = TestCertificates.CreateRoot("springshot test root");
        using var serverCertificate = TestCertificates.CreateServer(root);
        await using var server = await LoopbackTlsServer.StartAsync(serverCertificate);
        ServerCertificateValidation.Callback = new ExtraRootTrust(root).CreateValidator();

        var operation = Http.Send(new FormRequest(server.Url("localhost", path)) { TimeoutSeconds = timeoutSeconds });
        await WaitForArrivalAsync(() => operation);

        Assert.Equal((error, status, error is not null), (operation.Error, operation.StatusCode, operation.IsTransportError));
        // Only the 500 row delivers a body. For the oversized answers nothing of what had already
        // been received may show up in Text.
        Assert.Equal(status == 500 ? "status body" : "", operation.Text);
    }

    /// <summary>
    /// The server writes pieces of up to 1000 bytes: 0 gives no write at all, 4095 gives four full
    /// pieces and one of 95, and 10,000 gives ten full ones. The last case sits exactly on the cap,
    /// which is still accepted; /big goes one byte over it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4095)]
    [InlineData(10_000)]
    [InlineData(RealHttpTransport.MaxResponseBytes)]
    public async Task Send_StreamedBodyWithinTheCap_ArrivesWhole(int length)
    {
        using var root = TestCertificates.CreateRoot("springshot test root");
        using var serverCertificate = TestCertificates.CreateServer(root);
        await using var server = await LoopbackTlsServer.StartAsync(serverCertificate);
        ServerCertificateValidation.Callback = new ExtraRootTrust(root).CreateValidator();

        var operation = Http.Send(new FormRequest(server.Url("localhost", $"/stream/{length}")));
        await WaitForArrivalAsync(() => operation);

        Assert.Null(operation.Error);
        Assert.Equal(System.Text.Encoding.ASCII.GetString(LoopbackTlsServer.StreamedBody(length)), operation.Text);
    }

    [Fact]
    public async Task Send_NothingListening_CannotConnect()
    {
        int port;
        // Port 0 lets the system pick a free port, known only after Start. The probe is disposed
        // before the request goes out, so the port is closed by then.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var operation = Http.Send(new FormRequest($"https://127.0.0.1:{port}/tracker/initialize"));
        await WaitForArrivalAsync(() => operation);

        Assert.Equal("Cannot connect to destination host", operation.Error);
    }

    /// <summary>
    /// Gives null when the routine has ended or waits on something other than an HTTP operation,
    /// which makes the caller's null check fail.
    /// </summary>
    private static HttpOperation? Pending(Routine routine) =>
        routine.IsDone ? null : routine.WaitTarget as HttpOperation;

    /// <summary>
    /// Waits (without blocking a thread) until the pending operation's outcome was handed to the
    /// main thread, then steps one frame, in which it completes.
    /// </summary>
    private async Task WaitForArrivalAsync(Func<HttpOperation?> pending)
    {
        // Read once, before the step, because the step may move the routine on to its next
        // request, and the last assertion must look at this one.
        var operation = pending();
        Assert.NotNull(operation);
        await operation.Arrived.WaitAsync(_arrivalLimit);
        _host.Step();
        Assert.True(operation.IsDone);
    }
}
