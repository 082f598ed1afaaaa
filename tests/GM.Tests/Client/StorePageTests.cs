/*
 * Checks which page OpenStorePage opens on each platform, and that tracker addresses without an
 * https scheme are refused. The first test sets static TalGm state under a live fixture, then
 * compares the addresses recorded by the fixture's platform.
 */
using Engine.Platform;
using TalvexGM;

namespace GM.Tests.Client;

public sealed class StorePageTests
{
    [Theory]
    [InlineData(PlatformKind.Android, "", "https://play.google.com/store/apps/details?id=com.springshot.game")]
    [InlineData(PlatformKind.Ios, "", "https://apps.apple.com/app/id123")]
    [InlineData(PlatformKind.Desktop, "https://springshot.example/download", "https://springshot.example/download")]
    [InlineData(PlatformKind.Desktop, "", null)]
    public void OpenStorePage_ByPlatform_OpensItsPageOrNothing(PlatformKind platform, string desktopUpdateUrl, string? expected)
    {
        using var gm = new GmFixture(platform);
        TalGm.ServerSettings.DesktopUpdateUrl = desktopUpdateUrl;
        // The id is a package name for Android and a number otherwise. Desktop gets 123 too, yet
        // opens only DesktopUpdateUrl, so with that empty nothing opens and HasStorePage is false.
        _ = new TalGm(new TalGmGameSettings(platform == PlatformKind.Android ? "com.springshot.game" : "123", false, false, false));

        TalGm.OpenStorePage();

        Assert.Equal(expected is null ? [] : [expected], gm.Platform.OpenedUrls);
        Assert.Equal(expected is not null, TalGm.HasStorePage);
    }

    [Theory]
    [InlineData("http://gm.example/tracker")]
    [InlineData("gm.example/tracker")]
    [InlineData("ftp://gm.example/tracker")]
    public void RequireHttps_NotAnHttpsUrl_IsRefusedNamingTheSource(string url)
    {
        var error = Assert.Throws<FormatException>(() => TalGmServerSettings.RequireHttps(url, "gm.serverUrl"));

        Assert.Contains("gm.serverUrl", error.Message, StringComparison.Ordinal);
        Assert.Contains(url, error.Message, StringComparison.Ordinal);
    }
}
