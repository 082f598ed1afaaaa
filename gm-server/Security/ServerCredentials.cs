using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Springshot.GmServer.Security;

/// <summary>
/// The game id and secret key clients must send, and the admin token of the admin view. Made once
/// per data folder from a cryptographic random source and kept in a file only its owner can read,
/// so no secret ever lives in the repository.
/// </summary>
public sealed class ServerCredentials
{
    public const string FileName = "credentials.json";

    private readonly byte[] _adminTokenHash;

    public ServerCredentials(int gameId, string secretKey, string adminToken)
    {
        if (gameId == 0)
        {
            throw new ArgumentException("the game id must not be 0", nameof(gameId));
        }

        ArgumentException.ThrowIfNullOrEmpty(secretKey);
        ArgumentException.ThrowIfNullOrEmpty(adminToken);
        GameId = gameId;
        SecretKey = secretKey;
        AdminToken = adminToken;
        _adminTokenHash = GameRegistry.Hash(adminToken);
    }

    public int GameId { get; }

    public string SecretKey { get; }

    public string AdminToken { get; }

    /// <summary>True when the token is the admin token (constant-time).</summary>
    public bool AcceptsAdminToken(string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(GameRegistry.Hash(token), _adminTokenHash);

    /// <summary>Reads the credentials file of the data folder, making it on first use.</summary>
    public static ServerCredentials LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            OwnerOnly.Tighten(path);
            return Read(path);
        }

        var created = new ServerCredentials(
            RandomNumberGenerator.GetInt32(100_000, int.MaxValue),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
        var json = new JsonObject
        {
            ["gameId"] = created.GameId,
            ["secretKey"] = created.SecretKey,
            ["adminToken"] = created.AdminToken,
        };
        OwnerOnly.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return created;
    }

    private static ServerCredentials Read(string path)
    {
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path}: the top level must be a JSON object");
            var gameId = json["gameId"]?.GetValue<int>() ?? throw new InvalidDataException($"{path}: gameId is missing");
            var secret = json["secretKey"]?.GetValue<string>() ?? throw new InvalidDataException($"{path}: secretKey is missing");
            var admin = json["adminToken"]?.GetValue<string>() ?? throw new InvalidDataException($"{path}: adminToken is missing");
            if (gameId == 0 || secret.Length == 0 || admin.Length == 0)
            {
                throw new InvalidDataException($"{path}: gameId, secretKey and adminToken must not be empty or 0");
            }

            return new ServerCredentials(gameId, secret, admin);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Never quote the file: it holds the secrets.
            throw new InvalidDataException($"{path}: not a valid credentials file ({e.GetType().Name}); fix or delete it");
        }
    }
}

/// <summary>Files that hold keys or secrets: created readable and writable by the owner only.</summary>
internal static class OwnerOnly
{
    private const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        Tighten(temp);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>An empty file with owner-only rights where there is none (a database's journals then get the same rights).</summary>
    public static void CreateIfMissing(string path)
    {
        if (File.Exists(path))
        {
            Tighten(path);
            return;
        }

        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }

        using var created = new FileStream(path, options);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void Tighten(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~Mode) != 0)
        {
            File.SetUnixFileMode(path, Mode);
        }
    }
}
