/*
 * Checks the configuration the server hands to clients: the shipped file, a data folder file laid
 * over it, the errors for bad values, and ServedConfigSource, which picks up edits while the
 * server runs. Load reads and merges the two files, Parse judges one text, and the source repeats
 * the load as its clock moves on. The shipped game-config.json is read from the test output
 * folder, so the build has to copy it there.
 */
using System.Text.Json.Nodes;
using Springshot.GmServer.Config;

namespace GM.Tests.Server;

public sealed class ServedConfigTests
{
    [Fact]
    public void ShippedFile_TurnsProgressAndLiveTuningOnAndServesEveryRemoteKeyTheClientReads()
    {
        var config = ServedConfigs.Default();

        Assert.True(config.GameSettings.TrackProgress);
        Assert.True(config.GameSettings.LiveTuneEnabled);
        Assert.False(config.GameSettings.LegacyMarketingEnabled);
        // No minimum: a version that does not read as a number (the test platform's "1.0.0") counts as 0.
        Assert.Equal(0f, config.GameSettings.MinClientVersion);
        Assert.Null(config.QualitySetting);
        Assert.Equal(new AbTestPlan(1, 2), config.AbTest);

        // Remote settings are held as JSON text, so they are parsed here before single keys can be
        // read.
        var remote = JsonNode.Parse(config.RemoteSettingsJson)!.AsObject();
        Assert.True(remote["idfaAuthenticationOnInitialize"]!.GetValue<bool>());
        Assert.Equal(3, remote["idfaAuthorizationInterval"]!.GetValue<int>());
        Assert.Equal(1, remote["idfaAuthorizationInitialThreshold"]!.GetValue<int>());
        Assert.True(remote["idfaAuthorizationEnabled"]!.GetValue<bool>());
        Assert.False(remote["idfaAuthorizationWithCustomUi"]!.GetValue<bool>());
        Assert.Equal("<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!",
            remote["idfaAuthorizationHeader"]!.GetValue<string>());
        Assert.Equal("97% of users want to see tailored ads.", remote["idfaAuthorizationDesc"]!.GetValue<string>());
    }

    [Fact]
    public void DataFolderFile_ReplacesOnlyTheMembersItHas()
    {
        using var folder = new TempFolder();
        var overridePath = Path.Combine(folder.Path, "game-config.json");
        // The text opens with a comment, which strict JSON forbids, so the loader has to accept
        // comments.
        File.WriteAllText(overridePath, """
            // A studio's local tuning.
            { "qualitySetting": 6, "remoteSettings": { "idfaAuthorizationInterval": 5 } }
            """);

        var config = ServedConfig.Load(Path.Combine(AppContext.BaseDirectory, "game-config.json"), overridePath);

        Assert.Equal(6, config.QualitySetting);
        // Merging works on top-level members: remoteSettings is replaced as a whole and loses its
        // shipped keys, while gameSettings and abTest, absent from the override, keep the shipped
        // values.
        Assert.Equal("""{"idfaAuthorizationInterval":5}""", config.RemoteSettingsJson);
        Assert.True(config.GameSettings.TrackProgress);
        Assert.Equal(new AbTestPlan(1, 2), config.AbTest);
    }

    /// <summary>
    /// The second value is the name the message must contain, dotted for nested members. Unknown
    /// members are errors, so a misspelling such as trackProgres is reported instead of being
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "top level")]
    [InlineData("""{"gameSettings":{}, "extra": 1}""", "extra")]
    [InlineData("""{"remoteSettings":{}}""", "gameSettings")]
    [InlineData("""{"gameSettings":{"trackProgres":true}}""", "gameSettings.trackProgres")]
    [InlineData("""{"gameSettings":{"trackProgress":"yes"}}""", "gameSettings.trackProgress")]
    [InlineData("""{"gameSettings":{"minClientVersion":-1}}""", "gameSettings.minClientVersion")]
    [InlineData("""{"gameSettings":{"appStoreId":12}}""", "gameSettings.appStoreId")]
    [InlineData("""{"gameSettings":{}, "remoteSettings":[1]}""", "remoteSettings")]
    [InlineData("""{"gameSettings":{}, "qualitySetting":11}""", "qualitySetting")]
    [InlineData("""{"gameSettings":{}, "qualitySetting":6.5}""", "qualitySetting")]
    [InlineData("""{"gameSettings":{}, "abTest":{"id":1,"groups":0}}""", "abTest.groups")]
    [InlineData("""{"gameSettings":{}, "abTest":{"id":0,"groups":2}}""", "abTest.id")]
    [InlineData("""{"gameSettings":{} """, "not valid JSON")]
    public void Parse_BadValue_ErrorNamesSourceAndField(string json, string named)
    {
        // The second argument is just the name put before the message; no such file is read.
        var error = Assert.Throws<ServedConfigException>(() => ServedConfig.Parse(json, "served.json"));

        Assert.StartsWith("served.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_MissingFile_ErrorNamesIt()
    {
        var error = Assert.Throws<ServedConfigException>(() => ServedConfig.Load("/nonexistent/game-config.json", null));

        Assert.Contains("/nonexistent/game-config.json", error.Message, StringComparison.Ordinal);
    }
}

public sealed class ServedConfigSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test and disposes it afterwards, so the folder is not shared
    /// between tests.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Source_FileEditedByAnotherProcess_ServedAfterTheNextCheckAndABadEditKeepsTheLastGood()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "game-config.json");
        var edited = Path.Combine(_folder.Path, "game-config.json");
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        var problems = new List<string>();
        // The edited file does not exist yet; a missing override is accepted, unlike a missing
        // shipped file.
        var source = new ServedConfigSource(shipped, edited, clock, ServedConfig.Load(shipped, edited), problems.Add);

        File.WriteAllText(edited, """{"qualitySetting": 4}""");
        // The clock has not moved since the source was made, so the old value is still served
        // although the file has changed.
        var beforeTheCheck = source.Current.QualitySetting;
        clock.Advance(TimeSpan.FromSeconds(3));
        var afterTheCheck = source.Current.QualitySetting;
        File.WriteAllText(edited, """{"qualitySetting": 40}""");
        // Two quick writes can get the same timestamp on a coarse file system; moving it one
        // second on makes the second edit visible as a change.
        File.SetLastWriteTimeUtc(edited, File.GetLastWriteTimeUtc(edited).AddSeconds(1));
        clock.Advance(TimeSpan.FromSeconds(3));

        Assert.Null(beforeTheCheck);
        Assert.Equal(4, afterTheCheck);
        // This read makes the source look at the file again: 40 is out of range, so 4 stays and
        // the problem is reported. The assertion on problems must therefore come after it.
        Assert.Equal(4, source.Current.QualitySetting);
        Assert.Contains("qualitySetting", Assert.Single(problems), StringComparison.Ordinal);
    }
}
