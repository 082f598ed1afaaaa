/*
 * Checks the server's secrets: the credentials kept in the data folder, the registry that accepts
 * a game's id and secret, and the local certificate authority. Tests that touch disk use their own
 * TempFolder, since LoadOrCreate writes what it makes there and a later call on the same folder
 * must read it back. Certificate tests take their time from one fixed instant, directly or through
 * a manual clock, so validity and renewal do not depend on the day of the run.
 */
using System.Security.Cryptography.X509Certificates;
using Springshot.GmServer.Security;

namespace GM.Tests.Server;

public sealed class SecurityTests
{
    /// <summary>
    /// Start of validity for the certificates made here; tests reach expiry by adding days to it.
    /// </summary>
    private static readonly DateTimeOffset _now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Credentials_FirstUse_MadeOwnerOnlyAndKeptForTheFolder()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();

        // The second call on the same folder must read the first call's file back, while the other
        // folder shows that the values are made per folder and are not constants.
        var made = ServerCredentials.LoadOrCreate(folder.Path);
        var again = ServerCredentials.LoadOrCreate(folder.Path);
        var elsewhere = ServerCredentials.LoadOrCreate(other.Path);

        Assert.NotEqual(0, made.GameId);
        Assert.Equal(64, made.SecretKey.Length);
        Assert.Equal((made.GameId, made.SecretKey, made.AdminToken), (again.GameId, again.SecretKey, again.AdminToken));
        Assert.NotEqual(made.SecretKey, elsewhere.SecretKey);
        Assert.NotEqual(made.SecretKey, made.AdminToken);
        // File modes of this kind exist only on Unix; GetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, ServerCredentials.FileName)));
        }
    }

    [Fact]
    public void Credentials_DamagedFile_ErrorNamesFileWithoutQuotingIt()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, ServerCredentials.FileName);
        // The adminToken is a number where text belongs, but the secret is readable, so an error
        // that quoted the file's content would show it.
        File.WriteAllText(path, """{"gameId": 7, "secretKey": "leaked-if-quoted", "adminToken": 5}""");

        var error = Assert.Throws<InvalidDataException>(() => ServerCredentials.LoadOrCreate(folder.Path));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("leaked-if-quoted", error.Message, StringComparison.Ordinal);
        // The damaged file is left as it was: replacing it with new credentials would lock out
        // clients that hold the old secret.
        Assert.Contains("leaked-if-quoted", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The id is compared as a number, so "+77" passes as 77, while secret and token must match to
    /// the letter, including case and trailing spaces. The two flags are separate because the admin
    /// token is judged without the game pair.
    /// </summary>
    [Theory]
    [InlineData("77", "secret", "token", true, true)]
    [InlineData("+77", "secret", "token", true, true)]
    [InlineData("77", "secreT", "tokeN", false, false)]
    [InlineData("77", "secret ", "token ", false, false)]
    [InlineData("78", "secret", "", false, false)]
    [InlineData("seventy", "secret", null, false, false)]
    [InlineData(null, null, null, false, false)]
    public void Credentials_Accepts_OnlyTheExactPair(string? gameId, string? secret, string? token, bool accepted, bool tokenAccepted)
    {
        using var folder = new TempFolder();
        using var store = Springshot.GmServer.Store.SqliteGmStore.Open(Path.Combine(folder.Path, "store.db"));
        var credentials = new ServerCredentials(77, "secret", "token");
        var games = new GameRegistry(store, credentials, TimeProvider.System);

        Assert.Equal(accepted ? 77 : null, games.Accept(gameId, secret));
        Assert.Equal(tokenAccepted, credentials.AcceptsAdminToken(token));
    }

    [Fact]
    public void Games_Registered_AcceptedByEveryRegistryOnTheStoreWithOnlyAHashStored()
    {
        using var folder = new TempFolder();
        using var store = Springshot.GmServer.Store.SqliteGmStore.Open(Path.Combine(folder.Path, "store.db"));
        var own = new ServerCredentials(77, "secret", "token");
        var registering = new GameRegistry(store, own, TimeProvider.System);
        // Built before the game is registered, so it can accept the new game only by looking in
        // the shared store, not from a list read at construction.
        var otherProcess = new GameRegistry(store, own, TimeProvider.System);

        var (gameId, secretKey) = registering.Register("Second game");

        Assert.Equal(gameId, otherProcess.Accept(gameId.ToString(System.Globalization.CultureInfo.InvariantCulture), secretKey));
        // A secret counts only with its own id: the server's own secret fails for the new game,
        // and the new secret fails for 77.
        Assert.Null(otherProcess.Accept(gameId.ToString(System.Globalization.CultureInfo.InvariantCulture), "secret"));
        Assert.Null(otherProcess.Accept("77", secretKey));
        var stored = Assert.Single(store.GetGames());
        Assert.Equal(("Second game", 32), (stored.Name, stored.SecretHash.Length));
        // The write-ahead log holds the newest pages, so every file of the store is searched.
        var files = string.Concat(Directory.GetFiles(folder.Path).Select(f => File.ReadAllText(f, System.Text.Encoding.Latin1)));
        // Finding the name first proves that the search reaches the stored row, which gives the
        // absence of the secret its meaning. Latin-1 maps each byte to one character, so binary
        // pages can be searched as text.
        Assert.Contains("Second game", files, StringComparison.Ordinal);
        Assert.DoesNotContain(secretKey, files, StringComparison.Ordinal);
    }

    [Fact]
    public void Certificates_LeafChainsToOwnRootOnlyAndNamesLoopback()
    {
        using var root = LocalCertificateAuthority.CreateRoot(_now);
        using var leaf = LocalCertificateAuthority.CreateLeaf(root, _now);
        using var otherRoot = LocalCertificateAuthority.CreateRoot(_now);

        Assert.True(LocalCertificateAuthority.IsIssuedBy(leaf, root, _now));
        Assert.False(LocalCertificateAuthority.IsIssuedBy(leaf, otherRoot, _now));
        // The same pair that passed at _now fails 400 days later, so the check uses the time it is
        // given and not the system clock.
        Assert.False(LocalCertificateAuthority.IsIssuedBy(leaf, root, _now.AddDays(400)));
        Assert.True(leaf.HasPrivateKey);
        Assert.True(leaf.MatchesHostname("localhost"));
        Assert.True(leaf.MatchesHostname("127.0.0.1"));
        Assert.False(leaf.MatchesHostname("example.org"));
        Assert.False(leaf.MatchesHostname("127.0.0.2"));
        var constraints = Assert.Single(leaf.Extensions.OfType<X509BasicConstraintsExtension>());
        // The leaf is marked as no authority, so it cannot issue further certificates.
        Assert.False(constraints.CertificateAuthority);
    }

    [Fact]
    public void Certificates_KeptInDataFolder_ReusedAndRootExportedWithoutKey()
    {
        using var folder = new TempFolder();
        var clock = new ManualTimeProvider(_now);

        var first = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);
        var second = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);

        Assert.Equal(first.Root.Thumbprint, second.Root.Thumbprint);
        Assert.Equal(first.Leaf.Thumbprint, second.Leaf.Thumbprint);
        // The returned root carries the public part alone; signing a later leaf under it needs the
        // key kept in the folder.
        Assert.False(first.Root.HasPrivateKey);
        using var fromPem = X509Certificate2.CreateFromPem(File.ReadAllText(first.RootPemPath));
        using var fromDer = X509CertificateLoader.LoadCertificateFromFile(first.RootDerPath!);
        Assert.Equal(first.Root.Thumbprint, fromPem.Thumbprint);
        Assert.Equal(first.Root.Thumbprint, fromDer.Thumbprint);
        Assert.False(fromPem.HasPrivateKey);
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(first.RootPemPath), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { LocalCertificateAuthority.RootPfxName, LocalCertificateAuthority.LeafPfxName })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                    File.GetUnixFileMode(Path.Combine(folder.Path, LocalCertificateAuthority.FolderName, name)));
            }
        }
    }

    [Fact]
    public void Certificates_LeafNearExpiry_RenewedUnderTheSameRoot()
    {
        using var folder = new TempFolder();
        var clock = new ManualTimeProvider(_now);
        var first = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);

        // At 340 days the leaf is replaced ahead of the 400 days at which the chain above fails,
        // while the root stays the same.
        clock.Advance(TimeSpan.FromDays(340));
        var later = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);

        Assert.Equal(first.Root.Thumbprint, later.Root.Thumbprint);
        Assert.NotEqual(first.Leaf.Thumbprint, later.Leaf.Thumbprint);
        // Checked at the advanced time, since the new leaf has to be valid from then on.
        Assert.True(LocalCertificateAuthority.IsIssuedBy(later.Leaf, later.Root, clock.Now));
    }

    [Fact]
    public void Certificates_DamagedLeafFile_Replaced()
    {
        using var folder = new TempFolder();
        var clock = new ManualTimeProvider(_now);
        var first = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);
        // Text that cannot be opened as a PFX leads to a new leaf under the kept root, so clients
        // that installed the root need no change.
        File.WriteAllText(Path.Combine(folder.Path, LocalCertificateAuthority.FolderName, LocalCertificateAuthority.LeafPfxName), "not a pfx");

        var again = LocalCertificateAuthority.LoadOrCreate(folder.Path, clock);

        Assert.Equal(first.Root.Thumbprint, again.Root.Thumbprint);
        Assert.True(LocalCertificateAuthority.IsIssuedBy(again.Leaf, again.Root, clock.Now));
    }
}
