/*
 * Drives the TalGm initialize exchange end to end inside a headless engine and checks what the
 * client sends, stores, reports and logs. A typical test scripts answers for the "initialize"
 * endpoint, starts the controller, advances engine time, and then reads the static TalGm state,
 * the recorded requests and the captured log. Answers are scripted before time advances, because
 * the transport picks an answer at the moment a request is sent and leaves an unscripted one
 * hanging. Waits are counted in engine seconds, so the durations are chosen to fall just before or
 * after the client's own timeouts and pauses.
 */
using Engine.Platform;
using TalvexGM;
using Engine.Net;

namespace GM.Tests.Client;

/// <summary>
/// xUnit creates a new instance for each test case, so the fixture and the recorded statuses start
/// fresh, and Dispose closes the host after the case.
/// </summary>
public sealed class InitializationTests : IDisposable
{
    private readonly GmFixture _gm = new();
    private readonly List<InitializationStatus> _statuses = [];

    /// <summary>
    /// Field initializers run before this body, so the fixture's host already exists here;
    /// subscribing before a controller starts lets the list catch the first Initializing.
    /// </summary>
    public InitializationTests() => TalGm.StatusChanged.Add(_statuses.Add);

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void Initialize_GoodAnswer_KeepsPlayerIdAbTestAndServerTime()
    {
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(42, extra: "\"abTestId\":3,\"abTestGroup\":1,\"serverTime\":1767225600000"));
        _gm.StartController();

        Assert.True(_gm.Run(() => TalGm.IsInitialized));
        Assert.Equal(42, TalGm.PlayerId);
        Assert.Equal(3, TalGm.Config!.AbTestId);
        Assert.Equal(1, TalGm.Config.AbTestGroup);
        // The list comparison is exact: a first try that succeeds raises these two statuses and no
        // retry status.
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);

        var form = Assert.Single(_gm.Transport.RequestsTo("initialize"));
        Assert.Equal("https://gm.test/tracker/initialize", form.Url);
        // The comparison covers order as well as names, so adding, dropping or moving a form field
        // fails here. On the default Android platform there is no advertiserId field.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            form.Fields.Select(f => f.Key));
        Assert.Equal("1.2", form.GetField("clientApiVersion"));
        Assert.Equal("2", form.GetField("platform"));
        Assert.Equal("3", form.GetField("environment"));
        Assert.Equal(5, form.TimeoutSeconds);
        Assert.False(form.UseExpectContinue);
        Assert.False(form.UseChunkedTransfer);
    }

    [Fact]
    public void Initialize_FailuresThenSuccess_RetriesEveryTenSecondsWithLongerTimeout()
    {
        // One answer is used per attempt: a server refusal, then a request that only its own
        // timeout can end, then success.
        _gm.Transport.Script("initialize",
            ScriptedAnswer.Respond(200, "{\"ServerReturnCode\":3}"),
            ScriptedAnswer.Hang(),
            GmFixture.InitializeOk());
        _gm.StartController();
        _gm.RunSeconds(0.5);
        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        Assert.True(_gm.Logged("Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3"));

        // The first failure comes almost at once. At 9.5 s the ten-second pause is still running,
        // so there is one request; at 11 s the second has gone out.
        _gm.RunSeconds(9);
        Assert.Single(_gm.Transport.RequestsTo("initialize"));
        _gm.RunSeconds(1.5);
        var retries = _gm.Transport.RequestsTo("initialize").ToList();
        Assert.Equal(2, retries.Count);
        // The timeout grows from 5 s on the first attempt to 10 s on the second.
        Assert.Equal(10, retries[1].TimeoutSeconds);
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, TalGm.Status);

        // The hung attempt times out after 10 s, and the next try comes 10 s after that.
        _gm.RunSeconds(10.5);
        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 12));
        // A retry raises Initializing and then RetryingToSolveConnectionProblems, while the first
        // attempt raises only Initializing. Both kinds of failure, refusal and timeout, end in
        // Failed.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems,
             InitializationStatus.Failed, InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            _statuses);
    }

    [Fact]
    public void Initialize_Offline_WaitsForConnectionThenSends()
    {
        _gm.Platform.NetworkReachability = NetworkReachability.NotReachable;
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.StartController();
        _gm.RunSeconds(3);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, TalGm.Status);
        Assert.Empty(_gm.Transport.Requests);

        // Success within 3 s is less than the ten-second retry pause, which shows that waiting
        // offline is not handled as a failed attempt.
        _gm.Platform.NetworkReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 3));
    }

    [Fact]
    public void Initialize_ZeroGameId_StopsForGoodSaysWhyAndPlaysOffline()
    {
        var refusals = new List<string>();
        TalGm.InitializationRefused.Add(refusals.Add);
        // The id is read when the engine starts the object, at the next frame.
        _gm.StartController().GameId = 0;
        // Fifteen seconds is longer than the retry pause, so an empty request list shows that no
        // retry is made either.
        _gm.RunSeconds(15);

        Assert.False(TalGm.IsInitialized);
        Assert.Empty(_gm.Transport.Requests);
        Assert.True(_gm.Logged("Please change default gameId to a valid value!"));
        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        // This flag is separate from TalGm.IsInitialized: it turns true even though no exchange
        // took place, while the other stays false.
        Assert.True(TalGmControllerBase.IsInitialized);
        // The same reason text must reach the event, RefusalReason and the error line, and the
        // event must fire once.
        var reason = Assert.Single(refusals);
        Assert.Equal(reason, TalGm.RefusalReason);
        Assert.Contains("game id", reason, StringComparison.Ordinal);
        Assert.Contains(_gm.Errors, e => e.Contains(reason, StringComparison.Ordinal) && e.Contains("offline", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_Ios_WaitsFiveSecondsForTheAdvertisingId()
    {
        // The second fixture installs its own transport as the engine's, so scripts and requests
        // must go through ios and not _gm.
        using var ios = new GmFixture(PlatformKind.Ios);
        ios.Transport.Script("initialize", GmFixture.InitializeOk());
        ios.StartController();
        // 4.8 s is just inside the five-second wait and the next step reaches 5.2 s, just past it;
        // the request then goes out without the id.
        ios.RunSeconds(4.8);
        Assert.Empty(ios.Transport.Requests);

        ios.RunSeconds(0.4);
        var form = Assert.Single(ios.Transport.RequestsTo("initialize"));
        Assert.Null(form.GetField("advertiserId"));
    }

    [Fact]
    public void Initialize_IosAnswerArrives_SendsAtOnceWithTheId()
    {
        using var ios = new GmFixture(PlatformKind.Ios);
        ios.Transport.Script("initialize", GmFixture.InitializeOk());
        ios.StartController();
        // One frame lets the controller start before the platform's answer arrives.
        ios.Host.Step();
        ios.Platform.AnswerAdvertisingId("ad-id-1");
        // A request within 0.2 s can only mean that the answer ended the five-second wait early.
        ios.RunSeconds(0.2);

        var form = Assert.Single(ios.Transport.RequestsTo("initialize"));
        Assert.Equal("ad-id-1", form.GetField("advertiserId"));
        Assert.True(ios.Run(() => TalGm.IsInitialized, 1));
        Assert.True(TalGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void Initialize_ZeroAdvertisingId_EndsTheWaitButIsNotSent()
    {
        using var ios = new GmFixture(PlatformKind.Ios);
        var raised = 0;
        TalGmConfig.AdvertisingIdReceived.Add(() => raised++);
        // Nothing is scripted here, so the request stays unanswered; the test needs only the form
        // that was sent.
        ios.StartController();
        ios.Host.Step();
        ios.Platform.AnswerAdvertisingId(TalGmConfig.ZeroAdvertisingId);
        ios.RunSeconds(0.2);

        var form = Assert.Single(ios.Transport.RequestsTo("initialize"));
        Assert.Null(form.GetField("advertiserId"));
        // The zero id counts as an answer, which ends the wait, but it is not stored and does not
        // raise AdvertisingIdReceived.
        Assert.True(TalGm.Config!.IsAdvertisingIdReceived);
        Assert.Null(TalGm.Config.AdvertisingId);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Pairs a body with a fragment of the log line it must cause. A missing code is reported as
    /// -1, and the text "zero" is reported as 0 yet still fails. A playerId must be a positive
    /// whole number, not text, and gameSettings must be a string that itself holds JSON, hence the
    /// double escaping.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "not json <html>", "Response CAN NOT be parsed" },
        { "", "Response CAN NOT be parsed" },
        { "[1,2]", "Server Error! ServerReturnCode: -1" },
        { "{\"playerId\":5}", "Server Error! ServerReturnCode: -1" },
        { "{\"ServerReturnCode\":\"zero\"}", "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = zero" },
        { "{\"ServerReturnCode\":0,\"playerId\":\"42\",\"gameSettings\":\"{}\"}", "no usable \"playerId\"" },
        { "{\"ServerReturnCode\":0,\"playerId\":0,\"gameSettings\":\"{}\"}", "no usable \"playerId\"" },
        { "{\"ServerReturnCode\":0,\"playerId\":4.5,\"gameSettings\":\"{}\"}", "no usable \"playerId\"" },
        { "{\"ServerReturnCode\":0,\"playerId\":42}", "no \"gameSettings\" text" },
        { "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{oops\"}", "\"gameSettings\" is not a settings record" },
        { "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{\\\"trackProgress\\\":\\\"yes\\\"}\"}", "\"gameSettings\" is not a settings record: Field 'TalGmGameSettings.trackProgress'" },
        { "<html><body>502 Bad Gateway</body></html>", "Response CAN NOT be parsed" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Initialize_MalformedAnswer_FailsTheAttemptAndRetries(string body, string logged)
    {
        _gm.Transport.Script("initialize", ScriptedAnswer.Respond(200, body), GmFixture.InitializeOk());
        _gm.StartController();
        _gm.RunSeconds(0.5);

        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        // Nothing is kept from a partly good answer: rows with playerId 42 but bad gameSettings
        // still leave 0 here.
        Assert.Equal(0, TalGm.PlayerId);
        Assert.True(_gm.Logged(logged), "expected a line containing: " + logged);
        Assert.Empty(_gm.Log.Lines.Where(l => l.Level == Engine.Logging.LogLevel.Exception).Select(l => l.Message));
        // The failure came near 0 s and the retry follows about 10 s later, so 11 more seconds
        // from 0.5 s are enough to reach the good answer.
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 11));
    }

    [Fact]
    public void Initialize_HugeBody_FailsWithAClippedLogLine()
    {
        // The object is never closed, so parsing fails, and the four million characters would show
        // up in the log if the body were written whole.
        _gm.Transport.Script("initialize", ScriptedAnswer.Respond(200, "{\"ServerReturnCode\":0," + new string('x', 4_000_000)));
        _gm.StartController();
        _gm.RunSeconds(0.5);

        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        Assert.True(_gm.Logged("Response CAN NOT be parsed"));
        Assert.All(_gm.Log.Lines, l => Assert.True(l.Message.Length < 10_000));
    }

    [Theory]
    [InlineData("\"abTestId\":\"x\",\"abTestGroup\":1", "\"abTestId\"/\"abTestGroup\" are not integers")]
    [InlineData("\"serverTime\":\"soon\"", "\"serverTime\" is not an integer")]
    public void Initialize_OptionalMemberOfWrongType_IsSkippedWithAnError(string extra, string logged)
    {
        _gm.Transport.Script("initialize", GmFixture.InitializeOk(extra: extra));
        _gm.StartController();

        // The one-second limit is shorter than the retry pause, so the first attempt itself must
        // succeed despite the bad member.
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 1));
        Assert.Equal(0, TalGm.Config!.AbTestId);
        // Without a usable server time, ServerTimeNow gives the engine clock's time.
        Assert.Equal(Engine.Timing.EngineClock.UtcNow, TalGm.ServerTimeNow);
        Assert.True(_gm.Logged(logged));
    }

    [Theory]
    [InlineData(500, "", "")]
    [InlineData(0, "", "Connection reset by peer")]
    public void Initialize_TransportFailure_LogsTheFailureLine(int status, string body, string error)
    {
        // A non-empty error scripts a transport failure, which carries status 0; otherwise the
        // server answers with the given status.
        _gm.Transport.Script("initialize", error.Length > 0 ? ScriptedAnswer.Fail(error) : ScriptedAnswer.Respond(status, body));
        _gm.StartController();
        _gm.RunSeconds(0.5);

        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        Assert.True(_gm.Logged("Initialization FAILED!\nresponseCode: " + status + "\nerror: " + error));
    }

    [Fact]
    public void Initialize_AgainAfterSuccess_LogsAndChangesNothing()
    {
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 1));

        TalGm.Initialize(TalGm.Config!);
        // Gives a second request time to appear, so the single request below is meaningful.
        _gm.RunSeconds(1);

        Assert.True(_gm.Logged("[TalGm] [Initialize]: Already initialized!"));
        Assert.Single(_gm.Transport.RequestsTo("initialize"));
    }

    [Fact]
    public void DoAfterInitialized_BeforeAndAfter_RunsOnceEach()
    {
        var before = 0;
        TalGm.DoAfterInitialized(() => before++);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 1));
        var after = 0;
        TalGm.DoAfterInitialized(() => after++);

        // No frame runs between the second registration and these checks, so a callback added
        // after initialization must run within the call itself.
        Assert.Equal(1, before);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Log_WholeRun_NeverContainsTheSecretKey()
    {
        // A failure followed by a success puts the log lines of both paths under the check.
        _gm.Transport.Script("initialize", ScriptedAnswer.Respond(500, "oops"), GmFixture.InitializeOk());
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGm.IsInitialized, 12));

        Assert.NotEmpty(_gm.Log.Lines);
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Message.Contains(GmFixture.Secret, StringComparison.Ordinal));
        // Confirms that the key really was sent, so its absence from the log is not just because
        // it was never used.
        Assert.Equal(GmFixture.Secret, _gm.Transport.Requests[0].GetField("secretKey"));
    }
}
