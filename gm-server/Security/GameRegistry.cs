using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Security;

/// <summary>
/// The games a server accepts: the data folder's own (from its credentials file) and every game
/// registered in the store. The store keeps only a SHA-256 of each secret key: keys are 256 random
/// bits, so a fast hash is as strong as a slow one, and a copy of the database lets no one report
/// as a game. Lookups are cached per process; a game registered through another server process is
/// found on first use.
/// </summary>
public sealed class GameRegistry(IGmStore store, ServerCredentials own, TimeProvider clock)
{
    private readonly ConcurrentDictionary<int, byte[]> _hashes = new() { [own.GameId] = Hash(own.SecretKey) };

    /// <summary>The game id when the id text names a known game and the key is its secret; null otherwise.</summary>
    public int? Accept(string? gameIdText, string? secretKey)
    {
        if (!int.TryParse(gameIdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gameId) || secretKey is null)
        {
            return null;
        }

        if (!_hashes.TryGetValue(gameId, out var expected))
        {
            if (store.FindGame(gameId) is not { } game)
            {
                return null;
            }

            expected = _hashes.GetOrAdd(gameId, game.SecretHash);
        }

        // Fixed-length hashes compared in constant time: neither the key's content nor its length leaks.
        return CryptographicOperations.FixedTimeEquals(Hash(secretKey), expected) ? gameId : null;
    }

    /// <summary>Makes a game with a fresh id and secret key; the key is given back once and never stored.</summary>
    public (int GameId, string SecretKey) Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int gameId;
        do
        {
            gameId = RandomNumberGenerator.GetInt32(100_000, int.MaxValue);
        }
        while (gameId == own.GameId || store.FindGame(gameId) is not null);

        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        store.RegisterGame(gameId, name.Trim(), Hash(secret), clock.GetUtcNow().ToUnixTimeMilliseconds());
        return (gameId, secret);
    }

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
