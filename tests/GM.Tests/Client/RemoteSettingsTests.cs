/*
 * Checks how remote settings reach the game: from the initialize answer, from the copy stored
 * under "settings", or from the defaults in the code. StartOnline wraps a settings text into an
 * initialize answer and StartWith runs the client until it is initialized. The tests then read
 * values through RemoteInt, RemoteBool and RemoteString variables or through the getters of
 * TalGm.RemoteSettings. A variable made before the start is updated when settings arrive, while
 * one made later takes the served value at once.
 */
using Engine.Platform;
using Engine.Storage;
using TalvexGM;
using Engine.Net;
using TalvexGM.RemoteSettings;

namespace GM.Tests.Client;

public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Mixes real numbers, numbers as text, lists with bad items and an object, so that one start
    /// covers the conversion rules of the getters.
    /// </summary>
    private const string Served = "{\"idfaAuthorizationInterval\":5,\"count\":\"7\",\"half\":7.5,\"flag\":\"TRUE\",\"one\":1,\"word\":\"abc\",\"list\":[\"1\",\"x\",3],\"bad\":[\"x\"],\"obj\":{\"a\":1}}";

    private readonly GmFixture _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// The settings travel as JSON text inside the JSON answer, so they are quoted into a string
    /// and not nested as an object.
    /// </summary>
    private void StartOnline(string settings = Served) =>
        StartWith(GmFixture.InitializeOk(extra: "\"settings\":" + GmFixture.Quote(settings)));

    private void StartWith(ScriptedAnswer answer)
    {
        _gm.Transport.Script("initialize", answer);
        _gm.StartController();
        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 2));
    }

    [Fact]
    public void Online_VariablesTakeServedValuesAndTheCopyIsStored()
    {
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        var updates = 0;
        interval.ValueUpdated += () => updates++;
        StartOnline();

        Assert.Equal(5, interval.Value);
        Assert.True(interval.IsUpdated);
        Assert.Equal(1, updates);
        Assert.Equal(Served, Prefs.GetString("settings"));
        // Made after the settings arrived, so it has its value without an update; the served "7"
        // is text and is still read as a number.
        var late = new RemoteInt("count", 0);
        Assert.Equal(7, late.Value);
    }

    [Fact]
    public void Getters_ReadTextForms()
    {
        StartOnline();
        var settings = TalGm.RemoteSettings;

        Assert.Equal(7, settings.GetInt("count", 9));
        // A key that exists but holds no whole number gives 0, not the default: 7.5 gives 0 and
        // not 9, and "abc" below gives 0 and not 4. The default is for absent keys.
        Assert.Equal(0, settings.GetInt("half", 9));
        Assert.Equal(0, new RemoteInt("word", 4).Value);
        Assert.True(settings.GetBool("flag"));
        // The number 1 does not count as true, and the default of true is not used either, because
        // the key exists.
        Assert.False(settings.GetBool("one", true));
        Assert.Equal(7.5f, settings.GetFloat("half"));
        Assert.Equal(9, settings.GetInt("absent", 9));
        // Items that are not numbers are dropped, so "1", "x", 3 gives 1, 3. When no item is left,
        // or the value is no list, the default comes back.
        Assert.Equal([1, 3], settings.GetArray("list", [8]));
        Assert.Equal([8], settings.GetArray("bad", [8]));
        Assert.Equal([8], settings.GetArray("count", [8]));
        Assert.True(_gm.Logged("Incoming object is NOT list!!!!"));
        Assert.Equal(1L, settings.GetObject("obj", [])["a"]);
    }

    /// <summary>
    /// With no network and no stored copy the client still has to finish initializing; Initialized
    /// then reports false and variables keep their defaults.
    /// </summary>
    [Fact]
    public void OfflineFirstStart_InitializesWithDefaults()
    {
        _gm.Platform.NetworkReachability = NetworkReachability.NotReachable;
        var received = new List<bool>();
        TalGm.RemoteSettings.Initialized += received.Add;
        var enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _gm.StartController();

        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 1));
        Assert.Equal([false], received);
        Assert.True(enabled.Value);
        Assert.Equal(5, TalGm.RemoteSettings.GetInt("x", 5));
        Assert.True(_gm.Logged("MorRemoteSettings did NOT received!"));
        Assert.Null(_gm.Controller!.IsUpdateRequired());
    }

    /// <summary>
    /// The stored 3 applies after the first failed request; the retry brings 4, which replaces both
    /// the live value and the stored copy.
    /// </summary>
    [Fact]
    public void OfflineLaterStart_StoredCopyAppliesThenServerReplacesIt()
    {
        Prefs.SetString("settings", "{\"count\":3}");
        _gm.Transport.Script("initialize", ScriptedAnswer.Fail(), GmFixture.InitializeOk(extra: "\"settings\":" + GmFixture.Quote("{\"count\":4}")));
        var count = new RemoteInt("count", 0);
        _gm.StartController();

        Assert.True(_gm.Run(() => TalGmControllerBase.IsInitialized, 1));
        Assert.Equal(3, count.Value);
        Assert.True(_gm.Run(() => count.Value == 4, 12));
        Assert.Equal("{\"count\":4}", Prefs.GetString("settings"));
    }

    /// <summary>
    /// The rows are an answer without settings, settings that are not JSON, and JSON that is not an
    /// object. None of them may overwrite the good stored copy.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"settings\":\"not json\"")]
    [InlineData("\"settings\":\"[1]\"")]
    public void Online_NoUsableSettings_FallsBackToTheStoredCopy(string extra)
    {
        Prefs.SetString("settings", "{\"count\":3}");
        var count = new RemoteInt("count", 0);
        StartWith(GmFixture.InitializeOk(extra: extra));

        Assert.Equal(3, count.Value);
        Assert.Equal("{\"count\":3}", Prefs.GetString("settings"));
    }

    [Fact]
    public void Variable_KeyMissing_KeepsValueWithError()
    {
        var missing = new RemoteString("nope", "d");
        StartOnline();

        Assert.Equal("d", missing.Value);
        Assert.False(missing.IsUpdated);
        Assert.True(_gm.Logged("Key: 'nope' does not exist in MorRemoteSettings."));
    }
}
