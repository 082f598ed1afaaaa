using System.Collections;
using System.Globalization;
using System.Text;

using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

public sealed partial class TalGm
{
    /// <summary>
    /// Starts the initialize exchange: waits for a connection when there is none, then posts
    /// "/initialize" in a routine. Stops for good on a zero game id; logs and ignores a call after success.
    /// </summary>
    public static void Initialize(TalGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            Refuse("no game id is set (it is 0), so the GM server is not contacted");
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    /// <summary>
    /// Stops for good, but not silently: the status turns <see cref="InitializationStatus.Failed"/>
    /// (no retry follows) so the remote settings fall back to the stored ones and the game plays
    /// offline instead of waiting for a client that will never start, and the reason goes to the
    /// engine log (whatever the client's own log level) and to <see cref="InitializationRefused"/>.
    /// </summary>
    private static void Refuse(string reason)
    {
        RefusalReason = reason;
        EngineLog.Error($"The GM client does not start: {reason}. Playing offline.");
        Status = InitializationStatus.Failed;
        InitializationRefused.Raise(reason);
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        var config = Config!;
        if (Application.Platform == PlatformKind.Ios)
        {
            yield return new WaitUntil(new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, 5f).WaitForDoneProcess);
        }

        var advertisingId = config.AdvertisingId;
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug(DescribeInitialize(config, advertisingId));
        }

        var form = CreateRequest();
        form.AddField("platform", config.PlatformId.ToString(CultureInfo.InvariantCulture));
        form.AddField("environment", config.Environment.ToString(CultureInfo.InvariantCulture));
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge.ToString(CultureInfo.InvariantCulture));
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        var advertisingIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdSent)
        {
            form.AddField("advertiserId", advertisingId!);
        }

        form.AddField("refSource", config.GetNonEmptyRefSource());
        form.AddField("adjustId", "NotIntegrated");

        Log.Debug("Sending INITIALIZATION request");
        var timeout = 5;
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = 10;
        }

        var operation = GmHttp.Post("initialize", form, timeout, chunked: false);
        yield return operation;

        Log.Debug("Received initialization response.");
        if (operation.StatusCode == 200 && TalGmHelper.GetServerResult(operation.Text, out var result) &&
            TryReadInitializeAnswer(result!, out var answer))
        {
            Complete(result!, answer, advertisingIdSent);
            yield break;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.StatusCode, operation.Error, GmLogText.Clip(operation.Text)));
        OnInitializationFailed();
    }

    private static void Complete(Dictionary<string, object?> result, InitializeAnswer answer, bool advertisingIdSent)
    {
        var config = Config!;
        _parameters = result;
        PlayerId = answer.PlayerId;
        if (answer.HasAbTest)
        {
            config.AbTestId = answer.AbTestId;
            config.AbTestGroup = answer.AbTestGroup;
        }

        if (advertisingIdSent)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        GameSettings.CopyFrom(answer.GameSettings);
        if (answer.ServerTimeMilliseconds is { } serverTime)
        {
            ServerTime = serverTime.FromUnixTimestamp();
        }

        Initialized.Raise(_parameters, GameSettings);
        Status = InitializationStatus.Initialized;
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
        }
    }

    /// <summary>
    /// Reads everything the exchange keeps before any of it is applied, so an unusable answer
    /// (no integer "playerId", a zero one, no readable "gameSettings") leaves the client as it was
    /// and ends the attempt as a failure. Optional members of the wrong type are skipped with an error line.
    /// </summary>
    private static bool TryReadInitializeAnswer(Dictionary<string, object?> result, out InitializeAnswer answer)
    {
        answer = default;
        if (!result.TryGetValue("playerId", out var rawPlayerId) || !JsonValueText.TryGetLong(rawPlayerId, out var playerId) || playerId == 0)
        {
            Log.Error("Initialize answer has no usable \"playerId\" (an integer other than 0): " + GmLogText.Clip(JsonValueText.ToText(rawPlayerId)));
            return false;
        }

        if (!result.TryGetValue(GameSettingsKey, out var rawSettings) || rawSettings is not string settingsText)
        {
            Log.Error("Initialize answer has no \"gameSettings\" text.");
            return false;
        }

        TalGmGameSettings received;
        try
        {
            received = TalGmGameSettings.FromJson(settingsText);
        }
        catch (Exception e) when (e is GmJsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Initialize answer's \"gameSettings\" is not a settings record: " + e.Message);
            return false;
        }

        var hasAbTest = false;
        int abTestId = 0, abTestGroup = 0;
        if (result.TryGetValue("abTestId", out var rawAbTestId))
        {
            result.TryGetValue("abTestGroup", out var rawAbTestGroup);
            if (JsonValueText.TryConvertToInt(rawAbTestId, out abTestId) && JsonValueText.TryConvertToInt(rawAbTestGroup, out abTestGroup))
            {
                hasAbTest = true;
            }
            else
            {
                Log.Error("Initialize answer's \"abTestId\"/\"abTestGroup\" are not integers; the A/B test assignment stays 0.");
                abTestId = abTestGroup = 0;
            }
        }

        long? serverTime = null;
        if (result.TryGetValue(ServerTimeKey, out var rawServerTime))
        {
            if (JsonValueText.TryConvertToLong(rawServerTime, out var milliseconds))
            {
                serverTime = milliseconds;
            }
            else
            {
                Log.Error("Initialize answer's \"serverTime\" is not an integer; the device clock is used.");
            }
        }

        answer = new InitializeAnswer(playerId, hasAbTest, abTestId, abTestGroup, received, serverTime);
        return true;
    }

    private static void OnInitializationFailed()
    {
        _failedOnce = true;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, RetryInitialize);
        Status = InitializationStatus.Failed;
    }

    private static void RetryInitialize()
    {
        if (Config is not null)
        {
            Initialize(Config);
        }
    }

    private static string DescribeInitialize(TalGmConfig config, string? advertisingId)
    {
        // The secret key is deliberately not part of this summary.
        var text = new StringBuilder("Initialize: ");
        text.Append("\nGameId: ").Append(config.GameId.ToString(CultureInfo.InvariantCulture));
        text.Append("\nPlatform: ").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture));
        text.Append("\nDeviceId: ").Append(config.DeviceId);
        text.Append("\nAdvertisingId: ").Append(advertisingId);
        text.Append("\nUserAge: ").Append(config.UserAge.ToString(CultureInfo.InvariantCulture));
        text.Append("\nLang: ").Append(config.Language);
        text.Append("\nDeviceModel: ").Append(config.DeviceModel);
        text.Append("\nDeviceOs: ").Append(config.DeviceOs);
        return text.ToString();
    }

    private readonly record struct InitializeAnswer(
        long PlayerId, bool HasAbTest, int AbTestId, int AbTestGroup, TalGmGameSettings GameSettings, long? ServerTimeMilliseconds);

    /// <summary>
    /// A wait the scheduler tests once per frame: each test first takes the frame's scaled delta
    /// off the timeout, and the wait is over when the timeout is spent or the predicate holds.
    /// </summary>
    public sealed class WaitUntilWithTimeout
    {
        private readonly Func<bool> _predicate;
        private float _timeout;

        public WaitUntilWithTimeout(Func<bool> predicate, float timeout)
        {
            _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
            _timeout = timeout;
        }

        public bool WaitForDoneProcess()
        {
            _timeout -= Time.DeltaTime;
            return _timeout <= 0 || _predicate();
        }
    }
}
