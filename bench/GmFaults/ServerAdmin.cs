using System.Globalization;
using System.Text.Json;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// The GM server's admin view as the campaign uses it: planning faults for the next answers of
/// an endpoint, letting held answers go, and reading what the store holds. This is the campaign's
/// one point of contact with the server's inside; everything else goes over the tracker API.
/// </summary>
public sealed class ServerAdmin(LoopbackHttps client, Func<string> adminUrl, string token)
{
    /// <summary>Plans a fault: kind is fail, garble, delay or hold (see the admin view's fault form).</summary>
    public Task PlanAsync(string endpoint, string kind, int count, int delayMs = 0) =>
        PostAsync("faults", new Dictionary<string, string>
        {
            ["endpoint"] = endpoint,
            ["kind"] = kind,
            ["count"] = count.ToString(CultureInfo.InvariantCulture),
            ["delayMs"] = delayMs.ToString(CultureInfo.InvariantCulture),
        });

    public Task ClearAsync() => PostAsync("faults/clear", []);

    /// <summary>What the store holds for each device, by device id.</summary>
    public async Task<Dictionary<string, StoredReports>> ReadStoreAsync()
    {
        var players = new Dictionary<long, StoredReports>();
        var byDevice = new Dictionary<string, StoredReports>(StringComparer.Ordinal);
        foreach (var player in await ViewAsync("players").ConfigureAwait(false))
        {
            var stored = new StoredReports();
            players[player.GetProperty("playerId").GetInt64()] = stored;
            byDevice[player.GetProperty("deviceId").GetString()!] = stored;
        }

        foreach (var row in await ViewAsync("progress").ConfigureAwait(false))
        {
            var step = row.GetProperty("stepName").GetString() + " " + row.GetProperty("status").GetInt32().ToString(CultureInfo.InvariantCulture);
            var counts = players[row.GetProperty("playerId").GetInt64()].ProgressCounts;
            counts[step] = counts.GetValueOrDefault(step) + row.GetProperty("stepCount").GetInt64();
        }

        foreach (var row in await ViewAsync("session-entries").ConfigureAwait(false))
        {
            var stored = players[row.GetProperty("playerId").GetInt64()];
            stored.SessionSeconds += row.GetProperty("duration").GetInt64();
            stored.SessionPieces++;
            AddImpressions(stored, row.GetProperty("impressionData").GetString() ?? "");
        }

        foreach (var row in await ViewAsync("sessions").ConfigureAwait(false))
        {
            var stored = players[row.GetProperty("playerId").GetInt64()];
            stored.SessionSeconds += row.GetProperty("duration").GetInt64();
            stored.SessionPieces++;
            stored.AdWatches["RewardedVideo"] = stored.AdWatches.GetValueOrDefault("RewardedVideo") + row.GetProperty("rewardedWatched").GetInt64();
            stored.AdWatches["Interstitial"] = stored.AdWatches.GetValueOrDefault("Interstitial") + row.GetProperty("interstitialWatched").GetInt64();
            stored.AdWatches["Banner"] = stored.AdWatches.GetValueOrDefault("Banner") + row.GetProperty("bannerWatched").GetInt64();
        }

        return byDevice;
    }

    /// <summary>Impression records carry the ad unit format's text ("Banner", "Fullscreen", "Rewarded Video") and a count.</summary>
    private static void AddImpressions(StoredReports stored, string impressionJson)
    {
        if (impressionJson.Length == 0)
        {
            return;
        }

        using var document = JsonDocument.Parse(impressionJson);
        if (!document.RootElement.TryGetProperty("impressionDataList", out var list))
        {
            return;
        }

        foreach (var impression in list.EnumerateArray())
        {
            var format = impression.GetProperty("f").GetString() switch
            {
                "Banner" => "Banner",
                "Fullscreen" => "Interstitial",
                "Rewarded Video" => "RewardedVideo",
                var other => other ?? "",
            };
            stored.AdWatches[format] = stored.AdWatches.GetValueOrDefault(format) + impression.GetProperty("c").GetInt64();
        }
    }

    private async Task<List<JsonElement>> ViewAsync(string view)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, adminUrl() + "/" + view);
        request.Headers.Add("X-Admin-Token", token);
        using var response = await client.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    private async Task PostAsync(string path, Dictionary<string, string> form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, adminUrl() + "/" + path) { Content = new FormUrlEncodedContent(form) };
        request.Headers.Add("X-Admin-Token", token);
        using var response = await client.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
    }
}

/// <summary>What the server stored for one device.</summary>
public sealed class StoredReports
{
    /// <summary>Finished attempts by "step status" ("L003 1").</summary>
    public Dictionary<string, long> ProgressCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Ad watches by format name (Banner, Interstitial, RewardedVideo).</summary>
    public Dictionary<string, long> AdWatches { get; } = new(StringComparer.Ordinal);

    public long SessionSeconds { get; set; }

    /// <summary>How many session entries or legacy reports the seconds came in: each one was rounded to a whole second.</summary>
    public int SessionPieces { get; set; }
}
