/*
 * Checks how finished level steps are stored, merged, sent and resent by the client's player
 * progress code, against a scripted transport and a clock that the tests move forward themselves.
 * A test scripts the server's answers, starts the controller, starts and stops steps, runs time
 * on, then reads the forms sent to updatePlayerProgress and the value stored under
 * PlayerProgressKey. That stored value links the tests: it has to outlive failed sends and a
 * restart, and to go once the server confirms or refuses the batch. The initialize answer is
 * scripted before the controller starts, because the request goes out during start-up.
 */
using Engine.Core;
using Engine.Storage;
using TalvexGM;
using Engine.Net;

namespace GM.Tests.Client;

public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own
    /// fixture, and Dispose ends it.
    /// </summary>
    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Relies on the progress field being a JSON array of objects; another shape fails the test
    /// with a cast error. Whole numbers come out of GmJson as long, hence the long casts in the
    /// callers.
    /// </summary>
    private static List<Dictionary<string, object?>> Records(FormRequest form) =>
        ((List<object?>)GmJson.Parse(form.GetField("progress"))!).Cast<Dictionary<string, object?>>().ToList();

    /// <summary>
    /// Brings the client to the initialized state, or fails the test if that takes longer than the
    /// limit of 3. The caller has to script the initialize answer first.
    /// </summary>
    private void Ready()
    {
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 3));
    }

    [Fact]
    public void LossesBeforeInitialization_AreMergedAndSentOnceInitialized()
    {
        // The first attempt uses up this one failure; the next initialize finds no script left and
        // gets the default answer. The steps below are therefore played while the client is not
        // initialized.
        _gm.Transport.Script("initialize", ScriptedAnswer.Fail());
        _gm.Transport.DefaultAnswer = r => r.Url.EndsWith("initialize", StringComparison.Ordinal) ? GmFixture.InitializeOk() : ScriptedAnswer.Ok();
        _gm.StartController();
        _gm.Host.Step();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(1);
        _gm.RunSeconds(3);
        // The one-argument form takes the status alone; the record it leaves is for level 1, the
        // level just started.
        progress.StopProgress(0);
        progress.StartProgress(1);
        _gm.RunSeconds(4);
        progress.StopProgress(0);
        Assert.True(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));

        Assert.True(_gm.Run(() => _gm.Transport.RequestsTo("updatePlayerProgress").Any(), 12));
        _gm.RunSeconds(0.5);
        var sent = _gm.Transport.RequestsTo("updatePlayerProgress").SelectMany(Records).ToList();
        var level = Assert.Single(sent, r => (string)r["stepName"]! == "L001");
        // Both losses have the same name and status, so they merge into one record: count 1 + 1 =
        // 2, duration 3 + 4 = 7 s, status 0.
        Assert.Equal((2L, 7L, 0L), ((long)level["stepCount"]!, (long)level["stepDuration"]!, (long)level["status"]!));
        // GameStartKey is not preset here, so a GameStart step is sent too. Tests that compare
        // exact sends or records set it to 1 beforehand.
        Assert.Contains(sent, r => (string)r["stepName"]! == "GameStart" && (long)r["status"]! == 1);
        Assert.Equal(["stepName", "stepCount", "stepDuration", "status"], level.Keys);
        Assert.False(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // A loss must not move the level on. The default of 1 makes this hold whether or not the
        // key was written.
        Assert.Equal(1, Prefs.GetInt(TalGmPlayerProgress.ProgressLevel, 1));
    }

    /// <summary>
    /// The batch ends on code 0 with status 200, or on code 2, here with status 200 and 400. The
    /// other rows must leave it stored for a retry: code -1, text that does not parse, JSON cut off
    /// before its brace, a code that is not a number, and a server error even when its body says 0.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":-1}", 200, true)]
    [InlineData("not json", 200, true)]
    [InlineData("{\"ServerReturnCode\":0", 200, true)]
    [InlineData("{\"ServerReturnCode\":\"busy\"}", 200, true)]
    [InlineData("{\"ServerReturnCode\":0}", 500, true)]
    [InlineData("", 503, true)]
    [InlineData("{\"ServerReturnCode\":2}", 200, false)]
    [InlineData("{\"ServerReturnCode\":2,\"message\":\"'progress' is not valid JSON\"}", 400, false)]
    public void SendAnswer_OnlyAConfirmationOrARefusalEndsTheBatch(string body, int status, bool retried)
    {
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.Transport.Script("updatePlayerProgress", ScriptedAnswer.Respond(status, body));
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        // Sends made during start-up are counted here and skipped later, so the totals cover the
        // L003 step alone.
        var sendsBefore = _gm.Transport.RequestsTo("updatePlayerProgress").Count();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(3);
        _gm.RunSeconds(2);
        progress.StopProgress(3, 1);
        _gm.RunSeconds(0.5);

        // Half a second is enough for the answer but not for the retry, so the stored value shows
        // what the first answer alone did.
        Assert.Equal(retried, Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        _gm.RunSeconds(10);
        var sends = _gm.Transport.RequestsTo("updatePlayerProgress").Skip(sendsBefore).ToList();
        // A retried batch is seen twice, the scripted answer and then the default confirmation; a
        // refused one is seen once.
        Assert.Equal(retried ? 2 : 1, sends.Count(f => Records(f).Any(r => (string)r["stepName"]! == "L003")));
        // A retry is the same batch: the server applies its id once.
        Assert.Single(sends.Select(f => f.GetField("batchId")).Distinct());
        Assert.False(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // The refusal is logged with what was lost: "L0031 x1 2 s" is step L003 with status 1,
        // finished once, after 2 s.
        Assert.Equal(!retried, _gm.Errors.Any(e => e.Contains("batch " + sends[0].GetField("batchId") + " REFUSED for good, dropped: L0031 x1 2 s", StringComparison.Ordinal)));
        Assert.Equal(0, _gm.ExceptionCount);
    }

    /// <summary>
    /// A 403 with code 1 differs from the code 2 refusal: the batch stays stored under the same id,
    /// and the wait doubles after each failed try.
    /// </summary>
    [Fact]
    public void CredentialsRefused_BatchKept_AndRetriedLaterAndLater()
    {
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        var refused = ScriptedAnswer.Respond(403, "{\"ServerReturnCode\":1,\"message\":\"unknown game id or wrong secret key\"}");
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.Transport.Script("updatePlayerProgress", refused, refused, refused);
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(2);
        progress.StopProgress(2, 0);
        var sentAt = new List<double>();
        // Scripted answers go before the default one, so this lambda is not reached until the
        // three refusals are used up. sentAt therefore records just the fourth send.
        _gm.Transport.DefaultAnswer = r =>
        {
            if (r.Url.EndsWith("updatePlayerProgress", StringComparison.Ordinal))
            {
                sentAt.Add(Engine.Timing.EngineClock.RealTimeSinceStart);
            }

            return ScriptedAnswer.Ok();
        };

        // The tries fall at about 0, 10, 30 and 70 s (10 + 20 + 40), so 69 s stops just short of
        // the fourth and the 2 s below step over it.
        _gm.RunSeconds(69);
        Assert.True(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        Assert.Empty(sentAt);
        _gm.RunSeconds(2);

        // 10, 20 and 40 s apart; the fourth try is answered and the batch goes.
        Assert.Single(sentAt);
        var sends = _gm.Transport.RequestsTo("updatePlayerProgress").ToList();
        Assert.Equal(4, sends.Count);
        Assert.Single(sends.Select(f => f.GetField("batchId")).Distinct());
        Assert.False(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void StepsFinishedWhileASendIsOut_SurviveAKill_AndGoAsTheNextBatch()
    {
        using var device = new DevicePrefsFile();
        Prefs.SetInt(TalGmPlayerProgress.GameStartKey, 1);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        // The first send is never answered, so its batch stays open while the second step
        // finishes.
        _gm.Transport.Script("updatePlayerProgress", ScriptedAnswer.Hang());
        Ready();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(1);
        _gm.RunSeconds(4);
        progress.StopProgress(1, 1);
        progress.StartProgress(2);
        _gm.RunSeconds(5);
        progress.StopProgress(2, 0);
        // L002 finished after the send went out, and must not start a second send while the first
        // is open.
        var firstBatch = Assert.Single(_gm.Transport.RequestsTo("updatePlayerProgress")).GetField("batchId");
        // One stored value holds the batch and the step behind it, so no pair of writes can be cut by a kill.
        Assert.Contains("\"waiting\":{\"m_keys\":[\"L0020\"]", Prefs.GetString(TalGmPlayerProgress.PlayerProgressKey), StringComparison.Ordinal);

        // Killed with the first send unanswered; the next run sends the same batch, then the waiting step.
        using var second = device.NextRun();
        second.Transport.Script("initialize", GmFixture.InitializeOk());
        second.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        second.StartController();
        // The second send waits for the first to be confirmed, so reaching two sends also shows
        // that the stored batch was accepted.
        Assert.True(second.Run(() => second.Transport.RequestsTo("updatePlayerProgress").Count() == 2, 5));
        var sends = second.Transport.RequestsTo("updatePlayerProgress").ToList();
        Assert.Equal(firstBatch, sends[0].GetField("batchId"));
        Assert.Equal(["L0011"], Records(sends[0]).Select(r => (string)r["stepName"]! + r["status"]));
        Assert.NotEqual(firstBatch, sends[1].GetField("batchId"));
        var waiting = Assert.Single(Records(sends[1]));
        Assert.Equal(("L002", 5L, 0L), ((string)waiting["stepName"]!, (long)waiting["stepDuration"]!, (long)waiting["status"]!));
        // Gives the answer to the second send time to arrive; the stored value goes when that
        // batch is confirmed.
        second.RunSeconds(1);
        Assert.False(Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void LossThenWin_GiveTwoKeys_AndWinAdvancesTheLevel()
    {
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        // The one-second delay keeps the first send open while the win is finished, so L0031 has
        // to wait and be moved over later, which the log line below shows.
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok(delaySeconds: 1);
        Ready();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(3);
        progress.StopProgress(3, 0);
        progress.StartProgress(3);
        progress.StopProgress(3, 1);
        _gm.RunSeconds(3);

        var keys = _gm.Transport.RequestsTo("updatePlayerProgress").SelectMany(Records)
            .Select(r => (string)r["stepName"]! + r["status"]).ToList();
        Assert.Contains("L0030", keys);
        Assert.Contains("L0031", keys);
        Assert.True(_gm.Logged("Adding Waiting Progress: L0031 to Finalized Dictionary"));
        // The stored level ends at 2, one above its default of 1, although the step won was L003.
        Assert.Equal(2, Prefs.GetInt(TalGmPlayerProgress.ProgressLevel, 1));
    }

    [Fact]
    public void Stop_NeverStarted_LogsTwiceAndSendsNothing()
    {
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        Ready();
        // Start-up makes requests of its own, so the test compares against this count and not
        // against zero.
        var before = _gm.Transport.Requests.Count;
        TalGm.PlayerProgress!.StopProgress(4, 1);

        Assert.True(_gm.Logged("[GetNonFinalizedProgress]: Player progress with key L004 does NOT exist!"));
        Assert.True(_gm.Logged("[StopProgress]: Player progress with key L004 does NOT exist!"));
        _gm.RunSeconds(1);
        Assert.Equal(before, _gm.Transport.Requests.Count);
    }

    /// <summary>
    /// Needs no controller: the step reads the clock that the fixture moves. 10 s before the pause
    /// and 5 s after it give 15; the 60 s between are left out.
    /// </summary>
    [Fact]
    public void Step_PausedForAMinute_CountsForegroundTimeOnly()
    {
        var step = new PlayerProgress("L1000");
        _gm.RunSeconds(10);
        step.Pause();
        _gm.RunSeconds(60);
        step.Resume();
        _gm.RunSeconds(5);
        step.Finalize(1);

        Assert.Equal((15, 1, "L10001"), (step.stepDuration, step.stepCount, step.Key));
    }

    [Fact]
    public void FinishedSteps_SurviveAReopenOfThePreferencesFile()
    {
        using var device = new DevicePrefsFile();
        // With initialize failing, the step can be finished and stored but not sent, which leaves
        // it for the next run.
        _gm.Transport.Script("initialize", ScriptedAnswer.Respond(500, ""));
        _gm.StartController();
        _gm.Host.Step();
        TalGm.PlayerProgress!.StartProgress(2);
        _gm.RunSeconds(6);
        TalGm.PlayerProgress.StopProgress(2, 1);
        _gm.RunSeconds(1);

        // A second run of the same device: the process state is fresh, the file is the same.
        using var second = device.NextRun();
        second.Transport.Script("initialize", GmFixture.InitializeOk());
        second.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        second.StartController();
        Assert.True(second.Run(() => second.Transport.RequestsTo("updatePlayerProgress").Any(), 3));
        var records = Records(second.Transport.RequestsTo("updatePlayerProgress").First());
        Assert.Contains(records, r => (string)r["stepName"]! == "L002" && (long)r["stepDuration"]! == 6);
        // The first run wrote its first-session flag to the same file, so the second run must not
        // count as a first session.
        Assert.False(TalGm.Config!.IsFirstSession);
    }

    /// <summary>
    /// Each row breaks the stored form in another way: not JSON, a key without a value, a name of
    /// the wrong type, a waiting part without values, a batch id that is not text. The client has
    /// to start without an exception and keep the exact text under the key with "Unreadable" added.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[]}")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":3}]}")]
    [InlineData("{\"m_keys\":[],\"m_values\":[],\"waiting\":{\"m_keys\":[\"L0011\"]}}")]
    [InlineData("{\"m_keys\":[],\"m_values\":[],\"batchId\":7}")]
    public void StoredProgress_Unreadable_IsSetAsideNotOverwritten(string stored)
    {
        Prefs.SetString(TalGmPlayerProgress.PlayerProgressKey, stored);
        _gm.Transport.Script("initialize", GmFixture.InitializeOk());
        _gm.Transport.DefaultAnswer = _ => ScriptedAnswer.Ok();
        Ready();

        Assert.Equal(stored, Prefs.GetString(TalGmPlayerProgress.PlayerProgressKey + "Unreadable"));
        Assert.True(_gm.Logged("Stored player progress CAN NOT be read"));
        Assert.Equal(0, _gm.ExceptionCount);
    }
}
