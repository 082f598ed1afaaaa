/*
 * Plays the game client against a live server, one host and data folder per test. Post builds a
 * form, sends it through the client's HTTP layer and steps frames until the operation is done;
 * Frame and Initialize supply the fields that tracker calls share, and Passes applies the client's
 * own rule to the answer. Most tests first initialize a device to get a player id, then send
 * tracker calls and compare the server's store with what was sent. Faults are planned on the
 * server object before the request they are to hit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Net;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Tracker;
using TalvexGM;

namespace GM.Tests.Server;

/// <summary>
/// The server through the client's own transport: real HTTPS on loopback, the client's certificate
/// check trusting the server's root, operations finished by stepping headless frames, and answers
/// judged by the client's response rule.
/// </summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    // Frames spin without sleeping while the exchange runs on the thread pool; this bounds the wait.
    private const int MaxFrames = 100_000_000;
    private const float FrameDelta = 0.001f;

    private readonly TempFolder _folder = new();
    private HeadlessHost _frames = null!;
    private GmServerHost _server = null!;

    /// <summary>
    /// The server's root certificate is known only after the start, so the client's certificate
    /// check is installed last.
    /// </summary>
    public async Task InitializeAsync()
    {
        _frames = new HeadlessHost();
        _server = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = _folder.Path });
        GmCertificateValidation.Install(_server.RootCertificate);
    }

    public async Task DisposeAsync()
    {
        _frames.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private HttpOperation Post(string path, params (string Name, string Value)[] fields) => Post(path, chunked: false, expectContinue: false, fields);

    /// <summary>
    /// Waits for the answer and fails the test on a timeout or transport error. An HTTP refusal
    /// such as 403 or 413 is not such an error: it is returned, and the caller judges it.
    /// </summary>
    private HttpOperation Post(string path, bool chunked, bool expectContinue, params (string Name, string Value)[] fields)
    {
        // A path that is already a full https address, as built from the admin URL, is used
        // unchanged; anything else is put under the tracker's base URL.
        var request = new FormRequest
        {
            Url = path.StartsWith("https:", StringComparison.Ordinal) ? path : _server.BaseUrl + "/" + path,
            TimeoutSeconds = 20,
            UseChunkedTransfer = chunked,
            UseExpectContinue = expectContinue,
        };
        foreach (var (name, value) in fields)
        {
            request.AddField(name, value);
        }

        var operation = Http.Send(request);
        // Stepping frames is what lets the operation finish, so merely blocking on it here would
        // never see it done.
        Assert.True(_frames.RunUntil(() => operation.IsDone, MaxFrames, FrameDelta), $"no answer from {request.Url}");
        Assert.True(operation.Error is null, $"{request.Url}: {operation.Error}");
        return operation;
    }

    /// <summary>
    /// The fields that identify the game on tracker calls; it has nothing to do with the headless
    /// frames. Without an argument the server's real secret is used.
    /// </summary>
    private (string, string)[] Frame(string? secret = null) =>
        [("clientApiVersion", "1.2"), ("secretKey", secret ?? _server.SecretKey), ("gameId", _server.GameId.ToString(CultureInfo.InvariantCulture))];

    private HttpOperation Initialize(string deviceId, string? secret = null) => Post(TrackerService.Initialize,
    [
        .. Frame(secret), ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
        ("deviceModel", "Desktop"), ("deviceOs", "Linux"), ("clientVersion", "0"), ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ]);

    /// <summary>
    /// Needs both a body that the client accepts and status 200. The decoded result is also filled
    /// for a refusal, which is how tests read ServerReturnCode; it is null when the text cannot be
    /// decoded.
    /// </summary>
    private static bool Passes(HttpOperation operation, out Dictionary<string, object?>? result) =>
        TalGmHelper.GetServerResult(operation.Text, out result) & operation.StatusCode == 200;

    private string PlayerOf(HttpOperation initialize)
    {
        Assert.True(Passes(initialize, out var result), initialize.Text);
        return Convert.ToString(result!["playerId"], CultureInfo.InvariantCulture)!;
    }

    [Fact]
    public void Initialize_SameDeviceTwice_SameIdAndSecondIsNoFirstSession()
    {
        var first = Initialize("device-a");
        var second = Initialize("device-a");

        Assert.True(Passes(first, out var firstResult), first.Text);
        Assert.True(Passes(second, out var secondResult), second.Text);
        Assert.Equal(firstResult!["playerId"], secondResult!["playerId"]);
        Assert.Equal(true, firstResult["firstSession"]);
        Assert.Equal(false, secondResult["firstSession"]);
        // Both settings must arrive as strings holding text, not as nested objects, because the
        // test demands the decoded type to be string.
        Assert.IsType<string>(secondResult["gameSettings"]);
        Assert.IsType<string>(secondResult["settings"]);
    }

    [Fact]
    public void Requests_WithWrongSecret_RefusedByTheClientRule()
    {
        var refused = Initialize("device-a", secret: "not-" + _server.SecretKey);
        var accepted = Initialize("device-a");

        Assert.Equal(403, refused.StatusCode);
        Assert.False(Passes(refused, out var result));
        Assert.Equal(ReturnCodes.WrongCredentials, Convert.ToInt32(result!["ServerReturnCode"], CultureInfo.InvariantCulture));
        Assert.True(Passes(accepted, out _));
        Assert.Single(_server.Store.GetPlayers());
    }

    [Fact]
    public void Progress_MalformedThenTwoBatches_MalformedRefusedAndOthersMergedByStepAndStatus()
    {
        var player = PlayerOf(Initialize("device-a"));

        // The JSON is cut off after a property name, so the whole batch is refused with 400 and
        // must add nothing to the sums below.
        var malformed = Post(TrackerService.UpdatePlayerProgress, [.. Frame(), ("playerId", player), ("progress", "[{\"stepName\":")]);
        var first = Post(TrackerService.UpdatePlayerProgress, [.. Frame(), ("playerId", player),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":30,"status":0},{"stepName":"L001","stepCount":1,"stepDuration":35,"status":1}]""")]);
        var second = Post(TrackerService.UpdatePlayerProgress, [.. Frame(), ("playerId", player),
            ("progress", """[{"stepName":"L001","stepCount":2,"stepDuration":50,"status":0}]""")]);

        Assert.Equal(400, malformed.StatusCode);
        Assert.False(Passes(malformed, out _));
        Assert.True(Passes(first, out _), first.Text);
        Assert.True(Passes(second, out _), second.Text);
        // Reads the result back through the admin API, where the token is an ordinary form field.
        var view = Post(_server.AdminUrl + "/progress", ("adminToken", _server.AdminToken), ("playerId", player));
        Assert.Equal(200, view.StatusCode);
        var records = JsonNode.Parse(view.Text)!.AsArray()
            .Select(r => (r!["stepName"]!.GetValue<string>(), r["status"]!.GetValue<int>(), r["stepCount"]!.GetValue<long>(), r["stepDuration"]!.GetValue<long>()));
        // Records are merged by step name and status. Status 0 gets counts 1 + 2 = 3 and durations
        // 30 + 50 = 80 over the two batches, while status 1 stays at 1 and 35.
        Assert.Equal([("L001", 0, 3L, 80L), ("L001", 1, 1L, 35L)], records);
    }

    [Fact]
    public void Progress_FailedTwice_ArrivesOnceOnTheThirdAttempt()
    {
        var player = PlayerOf(Initialize("device-a"));
        // Plans two failures for this endpoint only, so the initialize call is unaffected and the
        // third attempt gets through.
        _server.Faults.Fail(TrackerService.UpdatePlayerProgress, count: 2);
        (string, string)[] fields = [.. Frame(), ("playerId", player), ("progress", """[{"stepName":"L003","stepCount":1,"stepDuration":41,"status":1}]""")];

        var attempts = Enumerable.Range(0, 3).Select(_ => Post(TrackerService.UpdatePlayerProgress, fields)).ToList();

        Assert.Equal([500L, 500L, 200L], attempts.Select(a => a.StatusCode));
        // The progress tracker retries on a decoded -1 and drops on any other code, so a failure must say -1.
        Assert.All(attempts.Take(2), a =>
        {
            Assert.False(Passes(a, out var result));
            Assert.Equal(-1, Convert.ToInt32(result!["ServerReturnCode"], CultureInfo.InvariantCulture));
        });
        Assert.True(Passes(attempts[2], out _));
        var record = Assert.Single(_server.Store.GetProgress());
        // Because progress is summed, a failed attempt that had been stored all the same would
        // show here as count 2 and duration 82.
        Assert.Equal((1L, 41L), (record.StepCount, record.StepDuration));
    }

    [Fact]
    public void Answer_Garbled_FailsTheClientRuleAndNextOnePasses()
    {
        // Without a count the fault hits one answer, and the next request is handled normally.
        _server.Faults.Garble(TrackerService.Initialize);

        var garbled = Initialize("device-a");
        var normal = Initialize("device-a");

        // The status is a plain 200, so only decoding the body can reveal the damage.
        Assert.Equal(200, garbled.StatusCode);
        Assert.False(TalGmHelper.GetServerResult(garbled.Text, out var result));
        Assert.Null(result);
        Assert.True(Passes(normal, out var passed));
        // Still a first session: the garbled request must not have registered the device.
        Assert.Equal(true, passed!["firstSession"]);
    }

    [Fact]
    public void SessionData_StoredThenConfirmedByKey()
    {
        var player = PlayerOf(Initialize("device-a"));
        var key = player + "_1798000000";
        // With two dollar signs only {{key}} is filled in and single braces are literal. The "i"
        // member is itself JSON held in a string, so its quotes are escaped.
        var data = $$"""{"impressionDataList":[{"k":"{{key}}","d":12,"i":"{\"impressionDataList\":[]}"}]}""";

        var sent = Post(TrackerService.UpdateSessionData, [.. Frame(), ("playerId", player), ("sessionData", data)]);
        var confirmed = Post(TrackerService.UpdateSessionDataSuccess, [.. Frame(), ("keys", key)]);

        Assert.True(Passes(sent, out var sentResult), sent.Text);
        // The server answers with the keys it took in, and the client sends them back in the
        // second call to confirm them.
        Assert.Equal([key], Assert.IsType<List<object?>>(sentResult!["Keys"]));
        Assert.True(Passes(confirmed, out _), confirmed.Text);
        var entry = Assert.Single(_server.Store.GetSessionEntries());
        // The short members land in named columns: "d" becomes the duration, and "i" the
        // impression data with its escapes removed.
        Assert.Equal((key, 12, "{\"impressionDataList\":[]}"), (entry.Key, entry.Duration, entry.ImpressionData));
        // Set by the confirming call, so this fails if the key was stored but never matched.
        Assert.NotNull(entry.ConfirmedMs);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Payment_AnyTransferSwitches_StoredAsSent(bool chunked, bool expectContinue)
    {
        var player = PlayerOf(Initialize("device-a"));
        // Long enough that a receipt cut short or joined wrongly in transfer would differ from the
        // stored one, which is compared in full.
        var receipt = new string('r', 20_000);

        var paid = Post(TrackerService.Payment, chunked, expectContinue,
            [.. Frame(), ("playerId", player), ("isSubscription", "0"), ("receipt", receipt), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")]);

        Assert.True(Passes(paid, out _), paid.Text);
        var payment = Assert.Single(_server.Store.GetPayments());
        Assert.Equal((receipt, "4.99", "EUR"), (payment.Receipt, payment.Price, payment.Currency));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Payment_BodyOverTheLimit_Code5AndServerStillAnswers(bool chunked)
    {
        var player = PlayerOf(Initialize("device-a"));
        (string, string)[] fields = [.. Frame(), ("playerId", player), ("isSubscription", "0"), ("receipt", new string('r', 1_100_000)), ("userInitiated", "1")];

        // Several in a row: a server that closes on the unread rest of a body resets the connection,
        // and the reset often (not always) overtakes the refusal.
        var refusals = Enumerable.Range(0, 5).Select(_ => Post(TrackerService.Payment, chunked, expectContinue: false, fields)).ToList();

        Assert.All(refusals, tooLarge =>
        {
            // The refusal must arrive as a readable answer with its own code, for sized and
            // chunked bodies alike; Post has already failed the test if the connection was reset.
            Assert.Equal(413, tooLarge.StatusCode);
            Assert.False(Passes(tooLarge, out var result));
            Assert.Equal(ReturnCodes.RequestTooLarge, Convert.ToInt32(result!["ServerReturnCode"], CultureInfo.InvariantCulture));
        });
        Assert.Empty(_server.Store.GetPayments());
        // After five refused bodies an ordinary request must still succeed.
        Assert.True(Passes(Initialize("device-a"), out _));
    }

    [Theory]
    [InlineData("pem", true)]
    [InlineData("der", true)]
    [InlineData("another root", false)]
    public void Handshake_TrustsTheExportedRootFileOnly(string trusted, bool connects)
    {
        // A root unrelated to the server's, for the case in which the handshake has to fail.
        using var otherRoot = Springshot.GmServer.Security.LocalCertificateAuthority.CreateRoot(DateTimeOffset.FromUnixTimeSeconds(1_798_000_000));
        var trust = trusted switch
        {
            "pem" => ExtraRootTrust.FromFile(_server.RootCertificatePemPath),
            "der" => ExtraRootTrust.FromFile(_server.RootCertificateDerPath!),
            _ => new ExtraRootTrust(otherRoot),
        };
        // Replaces the check installed at start-up, so the connection now depends on the chosen
        // root alone. It has to be set before the request is sent.
        ServerCertificateValidation.Callback = trust.CreateValidator();
        var request = new FormRequest(_server.BaseUrl + "/" + TrackerService.Initialize) { TimeoutSeconds = 20 };
        foreach (var (name, value) in Frame())
        {
            request.AddField(name, value);
        }

        // Sent directly and not through Post, which would fail the test on the transport error
        // that one case expects.
        var operation = Http.Send(request);

        Assert.True(_frames.RunUntil(() => operation.IsDone, MaxFrames, FrameDelta));
        Assert.Equal(!connects, operation.IsTransportError);
        // Connected, the form lacks the device fields; refused, the server never saw it.
        Assert.Equal(connects ? 400 : 0, operation.StatusCode);
        // The server logs the incomplete form as one request, while a refused handshake leaves no
        // entry.
        Assert.Equal(connects ? 1 : 0, _server.Store.GetRequests(TrackerService.Initialize).Count);
    }

    [Fact]
    public void AdminView_WithoutTheToken_Refused()
    {
        Initialize("device-a");

        var refused = Post(_server.AdminUrl + "/players");
        // The game's secret is a valid credential for the tracker, but must not open the admin
        // view.
        var wrong = Post(_server.AdminUrl + "/players", ("adminToken", _server.SecretKey));
        var allowed = Post(_server.AdminUrl + "/players", ("adminToken", _server.AdminToken));

        Assert.Equal(401, refused.StatusCode);
        Assert.Equal(401, wrong.StatusCode);
        Assert.DoesNotContain("device-a", refused.Text + wrong.Text, StringComparison.Ordinal);
        Assert.Equal(200, allowed.StatusCode);
        // The device is in the permitted answer, which gives its absence from the two refusals a
        // meaning.
        Assert.Contains("device-a", allowed.Text, StringComparison.Ordinal);
    }
}
