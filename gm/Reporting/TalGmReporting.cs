/*
 * Posts single player events to the GM server, each in a coroutine that builds a form, yields the
 * request and then judges the answer. Payments and push tokens wait for TalGm's initialization
 * before their routine starts, and the advertising id routine queues itself again if it comes too
 * early. Push token and advertising id are guarded by sent flags in TalGm.Config, which are set
 * only after success, and a failure schedules the whole send anew. The advertising id has two
 * triggers: its arrival during a first session, and the user's authorization of tracking. Ad
 * watches are handed on to the session reporter created here.
 */
using Engine.Net;
using System.Collections;
using System.Globalization;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Sends the player's one-off events: purchases, the push token, A/B test attributes and the
/// advertising id; owns the session reporter. Each send is a scheduler routine of its own kind,
/// so one of each runs at a time. Push token and advertising id retry every 10 seconds; payments
/// and A/B attributes report failure to their callback instead.
/// </summary>
public sealed class TalGmReporting
{
    /// <summary>
    /// In seconds, used both as the request timeout given to GmHttp.Post and as the delay before a
    /// retry.
    /// </summary>
    private const int RetryInterval = 10;

    private readonly TalGmSessionReporting _talGmSessionReporting;
    /// <summary>
    /// Kept in a field so that the handler can remove the same delegate that was added.
    /// </summary>
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;
    /// <summary>
    /// Assigned only when the routine starts, so IsPaymentInProgress stays false while a payment
    /// still waits for initialization. A newer payment replaces the reference to an older one.
    /// </summary>
    private TalCoroutine? _paymentRoutine;

    public TalGmReporting()
    {
        Log = new TalLog("TalGm", DebugLevels.Debug);
        TalGmConfig.AdvertisingIdReceived.Add(OnAdvertisingIdReceived);
        _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;
        // Once the user has decided there is no answer to wait for, so the handler is added only
        // while the status is undetermined.
        if (TalGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            TalGmIDFAController.AuthorizationStatusChanged.Add(_onAuthorizationStatusChanged);
        }

        // The constructor of the session reporter already works on the preferences: it finishes an
        // interrupted packing and loads stored impressions, then registers its own start-up
        // callbacks.
        _talGmSessionReporting = new TalGmSessionReporting();
    }

    public TalLog Log { get; }

    public TalGmSessionReporting SessionReporting => _talGmSessionReporting;

    /// <summary>True while the last payment routine runs.</summary>
    public bool IsPaymentInProgress => _paymentRoutine is { Running: true };

    public void SaveAdWatched(ImpressionData impressionData) => _talGmSessionReporting.SaveAdWatched(impressionData);

    /// <summary>
    /// For the three formats it accepts, this raises the format's counter and then stores a record
    /// with one watch and zero revenue through the other overload.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat) => _talGmSessionReporting.SaveAdWatched(adFormat);

    /// <summary>Has no effect.</summary>
    public void UpdatePlayerAttribution()
    {
    }

    /// <summary>
    /// Sends a purchase once the GM client is initialized. The callback gets (false, null) for an
    /// empty receipt or a refused request, else whether the response rule passed and the answer.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        // The receipt check sits inside the deferred action, so even the refusal of an empty
        // receipt reaches the callback only after initialization.
        TalGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }

            Log.Debug("Payment is started");
            _paymentRoutine = CoroutineController.StartCoroutine(PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback));
        });
    }

    /// <summary>Sends the push token once per installation (retried every 10 seconds until it goes through).</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        TalGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    /// <summary>Sends the A/B test attributes once; the callback gets whether the server answered 200.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "PaymentRoutine");
            yield break;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, price, currency, userInitiated, receipt));
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("isSubscription", isSubscription ? "1" : "0");
        form.AddField("receipt", receipt);
        // Price and currency are optional: a null leaves the field out of the form instead of
        // sending it empty. The invariant culture keeps the decimal point, so 4.99 is sent as
        // "4.99" on a device that writes a comma.
        if (price is { } value)
        {
            form.AddField("price", value.ToString(CultureInfo.InvariantCulture));
        }

        if (currency is not null)
        {
            form.AddField("currency", currency);
        }

        form.AddField("userInitiated", userInitiated ? "1" : "0");
        Log.Debug("Sending PAYMENT request");
        var operation = GmHttp.Post("payment", form, 0, chunked: null);
        // The routine resumes when the request has ended, so the status and text below belong to a
        // finished operation.
        yield return operation;

        if (operation.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", operation.StatusCode, GmLogText.Clip(operation.Text)));
            callback?.Invoke(false, null);
            yield break;
        }

        // A 200 alone does not approve a purchase; GetServerResult decides from the body. A
        // refusal here still hands over the parsed result, while another status code gives the
        // callback null.
        if (TalGmHelper.GetServerResult(operation.Text, out var result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!");
        }
        else
        {
            callback?.Invoke(false, result);
        }
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        var config = TalGm.Config;
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }

        // The flag is not tied to the token's value, so once one token has gone through, a
        // different one is refused as well.
        if (config is not null && config.IsPushTokenSent)
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }

        if (!TalGm.IsInitialized || config is null)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }

        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("pushToken", pushToken);
        var operation = GmHttp.Post("updatePlayerPushAttributes", form, RetryInterval, chunked: null);
        Log.Debug("Token: " + pushToken, "UpdatePushTokenRoutine");
        yield return operation;

        // Success needs both status 200 and a body that passes GetServerResult.
        if (operation.StatusCode != 200 || !TalGmHelper.GetServerResult(operation.Text, out _))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                operation.StatusCode, operation.Error, GmLogText.Clip(operation.Text)));
            // Goes back through UpdatePushToken, so each retry repeats the checks and builds a new
            // form. The number of attempts has no limit.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePushToken(pushToken, oneSignalId));
            yield break;
        }

        Log.Debug("Push Token is updated successfully");
        // Written only after success; a flag set earlier would make the retry stop at the check
        // above.
        config.PushToken = pushToken;
        config.IsPushTokenSent = true;
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }

        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestId", abTestId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestGroup", abTestGroup.ToString(CultureInfo.InvariantCulture));
        var operation = GmHttp.Post("updatePlayerAbTestAttributes", form, RetryInterval, chunked: null);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return operation;

        // Only the status code counts here and the body is not read. Nothing is retried, so a
        // caller that needs the attributes delivered must act on false.
        var success = operation.StatusCode == 200;
        if (success)
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            Log.Error("AB Test update FAILED!");
        }

        callback?.Invoke(success);
    }

    /// <summary>
    /// Waits for the controller rather than for the GM client; the coroutine checks the client
    /// itself. A missing config counts as not being the first session, so nothing is sent.
    /// </summary>
    private void OnAdvertisingIdReceived() =>
        TalGmControllerBase.DoAfterInitialized(() =>
        {
            if (TalGm.Config?.IsFirstSession == true)
            {
                ReportAdvertisingId(false);
            }
            else
            {
                Log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Removed before the status is looked at, so only the first change is handled, whatever it
        // says.
        TalGmIDFAController.AuthorizationStatusChanged.Remove(_onAuthorizationStatusChanged);
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            // True passes over the sent flag, so authorization sends the id even if one was
            // reported before, and in later sessions too.
            ReportAdvertisingId(true);
        }
    }

    private void ReportAdvertisingId(bool skipSentCheck) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipSentCheck));

    private IEnumerator ReportAdvertisingIdCoroutine(bool skipSentCheck)
    {
        var advertisingId = TalGm.Config?.AdvertisingId;
        // Without a usable id the routine ends with no log line and no retry.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == TalGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // The id is read again when the queued call runs, so a value that changed in the
            // meantime is the one sent.
            TalGm.DoAfterInitialized(() => ReportAdvertisingId(skipSentCheck));
            yield break;
        }

        // Config cannot be null here: a null one would have given a null id above and ended the
        // routine.
        var config = TalGm.Config!;
        if (!skipSentCheck && config.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("advertiserId", advertisingId);
        var operation = GmHttp.Post("updatePlayerAdvertiserId", form, RetryInterval, chunked: null);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return operation;

        if (operation.StatusCode != 200)
        {
            Log.Error("Player Advertising Id could NOT be updated! Retrying...");
            // The retry carries skipSentCheck along, so a send caused by authorization is not
            // stopped by a flag from an earlier report.
            CoroutineController.DoAfterGivenTime(RetryInterval, () => ReportAdvertisingId(skipSentCheck));
            yield break;
        }

        Log.Debug("Player Advertising Id is updated successfully");
        config.IsAdvertisingIdUpdated = true;
    }
}
