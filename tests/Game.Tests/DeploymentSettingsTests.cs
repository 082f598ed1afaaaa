/*
 * Covers reading the deployment settings from a folder: a test writes a settings file, or leaves
 * it out, loads the folder and checks the values or the error. A missing file is accepted, while a
 * malformed one must be refused with a message that leads to the mistake. xUnit creates the class
 * anew for each case, so no case sees another's file.
 */
using Springshot.Game;

namespace Game.Tests;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new("springshot-settings-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Load_MissingFile_GivesTheDefaults()
    {
        // Nothing is written beforehand, so what comes back can only be defaults.
        var settings = DeploymentSettings.Load(_folder.Path);
        Assert.Equal("", settings.GmServerUrl);
        Assert.True(settings.PersistentProgressEnabled);
        Assert.Equal(DeploymentSettings.DefaultLevels, settings.Levels);
    }

    [Fact]
    public void Load_GameSection_ReadsLevelsAndFades()
    {
        // The names mix upper and lower case, a digit, a hyphen and an underscore, all of which
        // must be accepted, unlike the "../x" refused further down.
        File.WriteAllText(_folder.File(DeploymentSettings.FileName), """
            {"game": {"levels": ["a", "b-2", "C_3"], "crossfadeIn": 0.25, "crossfadeOut": 1}}
            """);

        var settings = DeploymentSettings.Load(_folder.Path);

        Assert.Equal(["a", "b-2", "C_3"], settings.Levels);
        Assert.Equal((0.25f, 1f), (settings.CrossfadeIn, settings.CrossfadeOut));
    }

    [Fact]
    public void Load_ShippedFile_ReadsEveryField()
    {
        // Persistent progress is set to false because its default is true; a field that was
        // skipped would show.
        File.WriteAllText(_folder.File(DeploymentSettings.FileName), """
            {"gm": {"serverUrl": "https://gm.example/tracker", "gameId": 42, "appStoreId": "123",
                    "desktopUpdateUrl": "https://springshot.example/download",
                    "persistentProgressEnabled": false, "subscriptionEnabled": true}}
            """);

        var settings = DeploymentSettings.Load(_folder.Path);

        Assert.Equal("https://gm.example/tracker", settings.GmServerUrl);
        Assert.Equal(42, settings.GmGameId);
        Assert.Equal("123", settings.AppStoreId);
        Assert.Equal("https://springshot.example/download", settings.DesktopUpdateUrl);
        Assert.False(settings.PersistentProgressEnabled);
        Assert.True(settings.SubscriptionEnabled);
    }

    /// <summary>
    /// Besides wrong types, the cases cover plain http addresses, a truncated file, an empty level
    /// list and a negative fade. List positions count from zero, so "game.levels[1]" is the second
    /// entry, after a valid first.
    /// </summary>
    [Theory]
    [InlineData("""{"gm": {"gameId": "forty"}}""", "gm.gameId")]
    [InlineData("""{"gm": {"serverUrl": 5}}""", "gm.serverUrl")]
    [InlineData("""{"gm": {"serverUrl": "http://gm.example/tracker"}}""", "gm.serverUrl")]
    [InlineData("""{"gm": {"desktopUpdateUrl": "http://springshot.example/download"}}""", "gm.desktopUpdateUrl")]
    [InlineData("""{"gm": {"subscriptionEnabled": 1}}""", "gm.subscriptionEnabled")]
    [InlineData("""{"gm": []}""", "\"gm\"")]
    [InlineData("""{"gm": {""", "settings.json")]
    [InlineData("""{"game": {"levels": []}}""", "game.levels")]
    [InlineData("""{"game": {"levels": "meadow"}}""", "game.levels")]
    [InlineData("""{"game": {"levels": ["meadow", "../x"]}}""", "game.levels[1]")]
    [InlineData("""{"game": {"levels": ["meadow", 2]}}""", "game.levels[1]")]
    [InlineData("""{"game": {"crossfadeIn": -1}}""", "game.crossfadeIn")]
    [InlineData("""{"game": {"crossfadeOut": "slow"}}""", "game.crossfadeOut")]
    [InlineData("""{"game": 3}""", "\"game\"")]
    public void Load_MalformedFile_NamesTheFileAndField(string text, string named)
    {
        var path = _folder.File(DeploymentSettings.FileName);
        File.WriteAllText(path, text);

        // Throws accepts this exact type only, so a JsonException from the parser must not escape
        // as it is.
        var error = Assert.Throws<FormatException>(() => DeploymentSettings.Load(_folder.Path));

        Assert.Contains(path, error.Message);
        Assert.Contains(named, error.Message);
    }
}
