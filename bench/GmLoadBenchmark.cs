/*
 * Runs up to three load scenarios one after another and turns each into throughput, latency and an
 * error count. Run parses the options, RunAsync gives each scenario its own folder and database,
 * and ScenarioAsync starts the servers, drives them through LoadRun and then reads the store
 * through StoreCounts. Servers must be listening before their URLs are read, and every client must
 * have ended before the store is counted. A mismatch between stored and answered progress becomes
 * one more error, and any error makes the exit code 1.
 */
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Springshot.Bench.GmFaults;
using Springshot.GmServer.Store;
using Springshot.TestSupport;

namespace Springshot.Bench;

/// <summary>
/// The GM server under load over real HTTPS on loopback: a fixed number of unpaced clients (each
/// sends its next request when the last is answered) against one server process on SQLite, one on
/// PostgreSQL, and two processes sharing one PostgreSQL database (clients split between them).
/// Each client initializes once, then sends progress batches, session data and initializes in
/// turn. After each run the store is read back: the progress counted must equal the progress
/// requests answered with code 0. Options: --clients N (default 200), --seconds S (default 8),
/// --pool N (PostgreSQL connections per server process, default 64).
/// </summary>
public static class GmLoadBenchmark
{
    /// <summary>
    /// Requests sent in this time are left out of the latency and error figures, but their progress
    /// is still counted, because the store holds it too.
    /// </summary>
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 8);
        var pool = Option(args, "--pool", 64);
#pragma warning disable RS0030 // a benchmark's synchronous entry point blocks on its own work
        return RunAsync(clients, TimeSpan.FromSeconds(seconds), pool).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static async Task<int> RunAsync(int clients, TimeSpan duration, int pool)
    {
        var root = Directory.CreateTempSubdirectory("gm-load").FullName;
        var errors = 0L;
        Result? sqlite, postgres = null, twoServers = null;
        try
        {
            sqlite = await ScenarioAsync("sqlite", Path.Combine(root, "sqlite"), [], 1, clients, duration, () => StoreCounts.Sqlite(Path.Combine(root, "sqlite", SqliteGmStore.FileName)));
            errors += sqlite.Errors;
            // Without a cluster the two PostgreSQL results stay null and print as "nan"; the skip
            // adds no error, so the exit code can still be 0. The cluster is disposed on leaving
            // the try block, before the folder is deleted.
            using var cluster = ScratchPostgres.TryStart(out var whyNot);
            if (cluster is null)
            {
                Console.WriteLine("postgres runs skipped: " + whyNot);
            }
            else
            {
                var single = cluster.CreateDatabase();
                postgres = await ScenarioAsync("postgres", Path.Combine(root, "postgres"), ["--store", "postgres", "--connection-string", single, "--max-pool-size", Invariant(pool)], 1, clients, duration,
                    () => StoreCounts.Postgres(single));
                errors += postgres.Errors;
                // A second, separate database: the check sums all progress in the store, so rows
                // left by the previous scenario would break the equality.
                var shared = cluster.CreateDatabase();
                twoServers = await ScenarioAsync("two_servers", Path.Combine(root, "two"), ["--store", "postgres", "--connection-string", shared, "--max-pool-size", Invariant(pool)], 2, clients, duration,
                    () => StoreCounts.Postgres(shared));
                errors += twoServers.Errors;
            }
        }
        finally
        {
            // Also reached when a scenario throws; ScenarioAsync has killed its listed servers by
            // then.
            Directory.Delete(root, recursive: true);
        }

        Console.WriteLine(FormattableString.Invariant(
            $"gm-load: clients={clients} sqlite_rps={sqlite.Rps:0} sqlite_p99_ms={sqlite.P99Ms:0.0} postgres_rps={Rps(postgres)} postgres_p99_ms={P99(postgres)} two_servers_rps={Rps(twoServers)} two_servers_p99_ms={P99(twoServers)} errors={errors}"));
        return errors == 0 ? 0 : 1;
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Rps(Result? result) => result is null ? "nan" : result.Rps.ToString("0", CultureInfo.InvariantCulture);

    private static string P99(Result? result) => result is null ? "nan" : result.P99Ms.ToString("0.0", CultureInfo.InvariantCulture);

    private sealed record Result(double Rps, double P99Ms, long Errors);

    /// <summary>
    /// Starts serverCount processes on one folder, loads them and compares storedProgress() with
    /// the progress answered. The delegate is called only after the load, so the store is opened
    /// here no earlier than that.
    /// </summary>
    private static async Task<Result> ScenarioAsync(
        string name, string folder, string[] settings, int serverCount, int clients, TimeSpan duration, Func<long> storedProgress)
    {
        Directory.CreateDirectory(folder);
        string[] quiet = ["--log-level", "Warning", .. settings];
        var servers = new List<GmServerProcess>();
        try
        {
            for (var i = 0; i < serverCount; i++)
            {
                // The first start makes the folder's credentials and certificates; the others read them.
                var server = new GmServerProcess(folder, quiet);
                await server.StartAsync();
                servers.Add(server);
            }

            // All servers share the folder, so the first one's root certificate, game id and
            // secret key serve for every one of them.
            var rootCertificate = X509Certificate2.CreateFromPem(File.ReadAllText(servers[0].RootCertificatePemPath));
            using var http = new LoopbackHttps(rootCertificate, TimeSpan.FromSeconds(30));
            var load = new LoadRun(http, servers[0].GameId, servers[0].SecretKey);
            // The URLs can be built only now, since each server's port is known once StartAsync
            // has returned.
            var result = await load.RunAsync(servers.Select(s => s.BaseUrl).ToList(), clients, _warmUp, duration);
            // Read after all clients have finished, so no request is awaiting its answer, and
            // while the server processes are still running.
            var stored = storedProgress();
            var exact = stored == load.ProgressAnswered;
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: servers={serverCount} requests={result.Requests} rps={result.Rps:0} p50_ms={result.P50Ms:0.0} p99_ms={result.P99Ms:0.0} errors={result.Errors} progress_answered={load.ProgressAnswered} progress_stored={stored} exact={exact}"));
            // A mismatch counts as one error whatever its size.
            return new Result(result.Rps, result.P99Ms, result.Errors + (exact ? 0 : 1));
        }
        finally
        {
            foreach (var server in servers)
            {
                // Dispose kills with SIGKILL; it does not try SIGTERM first as Stop does.
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes the value after the first occurrence of name. A missing, unparsable, overflowing, zero
    /// or negative value silently gives the fallback: "--clients 0" runs 200 clients.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    /// <summary>The progress the store holds in all (step counts), read after the servers have stopped.</summary>
    private static class StoreCounts
    {
        /// <summary>
        /// Each progress request carries one step with stepCount 1, so this sum can be compared
        /// directly with a number of requests. Changing that payload would break the check.
        /// </summary>
        public static long Sqlite(string path)
        {
            using var store = SqliteGmStore.Open(path);
            return store.GetProgress().Sum(p => p.StepCount);
        }

        public static long Postgres(string connectionString)
        {
            using var store = PostgresGmStore.Open(connectionString);
            return store.GetProgress().Sum(p => p.StepCount);
        }
    }

    /// <summary>Unpaced clients: each sends its next request when the last is answered.</summary>
    private sealed class LoadRun(LoopbackHttps http, int gameId, string secretKey)
    {
        /// <summary>
        /// Shared by all client tasks, hence the Interlocked access.
        /// </summary>
        private long _progressAnswered;

        public long ProgressAnswered => Interlocked.Read(ref _progressAnswered);

        /// <summary>
        /// Requests, latencies and errors cover the measured window only; failed requests are
        /// included in Requests and Rps.
        /// </summary>
        public sealed record Figures(long Requests, double Rps, double P50Ms, double P99Ms, long Errors);

        public async Task<Figures> RunAsync(IReadOnlyList<string> baseUrls, int clients, TimeSpan warmUp, TimeSpan duration)
        {
#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // Deadlines are in Stopwatch ticks. At 1,000,000,000 ticks a second, a 2 s warm-up and
            // 8 s duration put measureFrom 2,000,000,000 ticks after started and stopAt
            // 8,000,000,000 after that.
            var measureFrom = started + (long)(warmUp.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            var stopAt = measureFrom + (long)(duration.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            // One slot per client, written only by that client's task, so neither array needs a
            // lock; they are read after WhenAll.
            var latencies = new List<double>[clients];
            var errors = new long[clients];
            await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                var mine = latencies[client] = new List<double>(4096);
                // Deals clients out in turn: with two servers, client 5 uses index 1.
                var baseUrl = baseUrls[client % baseUrls.Count];
                var device = FormattableString.Invariant($"load-{client}-{Guid.NewGuid():N}");
                // Supplies the player id for the later rounds; this request is neither timed nor
                // counted.
                var playerId = (await SendAsync(baseUrl, "initialize", Device(device))).PlayerId;
                // The deadline is checked only before sending, so a request under way at stopAt
                // still completes.
                for (var round = 0; System.Diagnostics.Stopwatch.GetTimestamp() < stopAt; round++)
                {
                    var (endpoint, fields) = (round % 3) switch
                    {
                        0 => ("updatePlayerProgress", new[]
                        {
                            ("playerId", playerId), ("batchId", FormattableString.Invariant($"{device}-{round}")),
                            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1}]"""),
                        }),
                        1 => ("updateSessionData", new[]
                        {
                            ("playerId", playerId),
                            ("sessionData", FormattableString.Invariant($$"""{"impressionDataList":[{"k":"{{device}}_{{round}}","d":30,"i":"{\"impressionDataList\":[{\"n\":\"net\",\"g\":\"\",\"f\":\"Banner\",\"c\":1,\"r\":0.001,\"v\":\"\"}]}"}]}""")),
                        }),
                        _ => ("initialize", Device(device)),
                    };
                    var sent = System.Diagnostics.Stopwatch.GetTimestamp();
                    var answer = await SendAsync(baseUrl, endpoint, fields);
                    var done = System.Diagnostics.Stopwatch.GetTimestamp();
                    // Counted outside the window check below, since the store also keeps progress
                    // from the warm-up and from answers arriving after stopAt.
                    if (answer.Ok && endpoint == "updatePlayerProgress")
                    {
                        Interlocked.Increment(ref _progressAnswered);
                    }

                    // Only requests that lie wholly inside the window count; one that straddles
                    // either edge is dropped along with its error.
                    if (sent >= measureFrom && done <= stopAt)
                    {
                        mine.Add((done - sent) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
                        errors[client] += answer.Ok ? 0 : 1;
                    }
                }
            })));
#pragma warning restore RS0030
            var all = latencies.SelectMany(l => l).Order().ToList();
            // Picks by rank from the sorted list: with 150 latencies, 0.99 gives index 148, the
            // 149th smallest. Min keeps a quantile of 1 in range, and an empty list gives NaN.
            double At(double quantile) => all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)(quantile * all.Count))];
            return new Figures(all.Count, all.Count / duration.TotalSeconds, At(0.5), At(0.99), errors.Sum());
        }

        private (string, string)[] Device(string device) =>
            [("deviceId", device), ("platform", "0"), ("environment", "3"), ("userAge", "0"), ("lang", "English"), ("clientVersion", "1.5")];

        private async Task<(bool Ok, string PlayerId)> SendAsync(string baseUrl, string endpoint, (string, string)[] fields)
        {
            (string, string)[] frame = [("clientApiVersion", "1.2"), ("secretKey", secretKey), ("gameId", gameId.ToString(CultureInfo.InvariantCulture))];
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + endpoint)
            {
                Content = new FormUrlEncodedContent(frame.Concat(fields).Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
            };
            try
            {
                using var response = await http.SendAsync(request);
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                // Success needs both an HTTP success status and return code 0.
                var ok = response.IsSuccessStatusCode && body.RootElement.GetProperty("ServerReturnCode").GetInt32() == 0;
                var player = body.RootElement.TryGetProperty("playerId", out var id) ? id.GetInt64().ToString(CultureInfo.InvariantCulture) : "";
                // The player id is empty when the answer has none.
                return (ok, player);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or KeyNotFoundException or InvalidOperationException)
            {
                // A timeout, broken connection or malformed answer becomes a failed request, so
                // the client carries on. If the server had already stored such a progress batch,
                // the store exceeds the answered count and the scenario is not exact.
                return (false, "");
            }
        }
    }
}
