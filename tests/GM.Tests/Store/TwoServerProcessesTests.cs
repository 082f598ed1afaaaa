/*
 * Starts two server processes on one data folder and one PostgreSQL database, posts 90 overlapping
 * reports split between them, then opens the store directly and compares its totals with exact
 * counts. Within a report the three posts run in order, because the later two need the player id
 * that initialize returns. The posting helper checks each answer, so a refused request fails the
 * test before the totals are read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GM.Tests.Server;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;

namespace GM.Tests.Store;

/// <summary>Two server processes behind one PostgreSQL database, each taking writes: nothing lost, nothing counted twice.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoServerProcessesTests(PostgresFixture postgres) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public async Task TwoProcesses_OneDatabase_ConcurrentReportsCountedExactly()
    {
        var database = postgres.CreateDatabase();
        string[] arguments = ["--data-dir", _folder.Path, "--store", "postgres", "--connection-string", database];
        // The first start makes the shared credentials and certificates; the second reads them.
        using var first = await ServerProcess.StartAsync(arguments);
        using var second = await ServerProcess.StartAsync(arguments);
        var credentials = ServerCredentials.LoadOrCreate(_folder.Path);
        using var client = ServerProcess.ClientTrusting(_folder.Path);
        const int Devices = 6, Rounds = 15;

        async Task ReportAsync(ServerProcess server, int device, int round)
        {
            // Each round initializes the same device id again, so 15 overlapping calls through
            // both processes must end in one player, not several.
            var initialize = await PostAsync(client, server, "initialize", credentials,
                ("deviceId", "device-" + device), ("platform", "0"), ("environment", "3"), ("userAge", "0"));
            var playerId = initialize["playerId"]!.GetValue<long>().ToString(CultureInfo.InvariantCulture);
            await PostAsync(client, server, "updatePlayerProgress", credentials, ("playerId", playerId),
                ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}]"""));
            // The key differs per device and round, so no two entries may merge. With the $$
            // prefix single braces are plain JSON and only the doubled ones are filled in.
            await PostAsync(client, server, "updateSessionData", credentials, ("playerId", playerId),
                ("sessionData", $$"""{"impressionDataList":[{"k":"s-{{device}}-{{round}}","d":5,"i":""}]}"""));
        }

        // WhenAll starts every report without waiting for the one before. The parity test
        // alternates a device's rounds between the processes, so both write to the same player:
        // device 0 sends 8 rounds to the first and 7 to the second.
        await Task.WhenAll(Enumerable.Range(0, Devices).SelectMany(device => Enumerable.Range(0, Rounds).Select(round =>
            ReportAsync((device + round) % 2 == 0 ? first : second, device, round))));

        using var store = PostgresGmStore.Open(database);
        var players = store.GetPlayers();
        Assert.Equal(Devices, players.Count);
        Assert.Equal(Devices * Rounds, players.Sum(p => p.InitializeCount));
        Assert.Equal(Devices * Rounds, store.GetProgress().Sum(p => p.StepCount));
        Assert.Equal(Devices * Rounds, store.GetSessionEntries().Count);
        // Three accepted posts for each of the 90 reports make 270.
        Assert.Equal(3 * Devices * Rounds, store.GetRequests().Count(r => r.ReturnCode == 0));
    }

    private static async Task<JsonObject> PostAsync(
        HttpMessageInvoker client, ServerProcess server, string endpoint, ServerCredentials credentials, params (string, string)[] fields)
    {
        (string, string)[] frame = [("clientApiVersion", "1.2"), ("secretKey", credentials.SecretKey), ("gameId", credentials.GameId.ToString(CultureInfo.InvariantCulture))];
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/" + endpoint)
        {
            Content = new FormUrlEncodedContent([.. frame.Concat(fields).Select(f => KeyValuePair.Create(f.Item1, f.Item2))]),
        };
        using var response = await client.SendAsync(request, CancellationToken.None);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        // The answer's own return code decides success, and the whole body goes into the failure
        // message.
        Assert.True(body["ServerReturnCode"]!.GetValue<int>() == 0, $"{endpoint}: {body.ToJsonString()}");
        return body;
    }
}
