/*
 * Takes the first argument as the name of a benchmark, looks it up in a table and runs the entry
 * with the arguments that follow. A request for the list and the fault campaign's device processes
 * are answered before the lookup, so neither appears in the table. The number returned is the
 * chosen run's own result, or 2 when no known name was given.
 */
namespace Springshot.Bench;

/// <summary>
/// Benchmarks by name. Each prints, as its last line, "NAME: key=value ..." with plain numbers and
/// the unit in the key, so a script can read the figures.
/// </summary>
public static class BenchmarkCatalog
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive ("GM" finds nothing) and sets the order of the
    /// listing, whatever the order here: "gm", "gm-faults", "gm-load". A repeated key would
    /// silently replace the earlier entry.
    /// </summary>
    private static readonly SortedDictionary<string, (string Description, Func<string[], int> Run)> _benchmarks = new(StringComparer.Ordinal)
    {
        ["tweens"] = ("2,000 live tweens of transforms, materials and counters, median of 7 windows of 1,000 frames", TweensBenchmark.Run),
        ["physics"] = ("physics world: ground, 60 bodies, 4 ragdolls, 20 kinematic, 3,000 steps, engine against raw Jitter2", PhysicsBenchmark.Run),
        ["game"] = ("the game scene with the shipped levels, GM client offline, the automatic player, 1/60 s frames: every level once after a warm-up level", GameBenchmark.Run),
        ["game-render"] = ("the game in a window (own Xvfb), automatic player, capped at 60, 540x960 and 1080x1920: frame intervals, main-thread CPU and bytes per frame over the first level", GameRenderBenchmark.Run),
        ["gm-faults"] = ("GM fault campaign: 8 device processes (impression and legacy modes) against a GM server process through a loopback proxy, with server and client kills; store vs ledgers", GmFaults.GmFaultsBenchmark.Run),
        ["gm-load"] = ("GM server under unpaced loopback HTTPS clients: one process on SQLite, one on PostgreSQL, two on one PostgreSQL database", GmLoadBenchmark.Run),
        ["gm"] = ("GM client over loopback HTTPS: 500 initialize exchanges and progress sends with frames paced as the host runs them, then uncapped; longest frame in flight", GmBenchmark.Run),
        ["loop"] = ("headless frame loop: 1,000 behaviours, 200 routines, 10,000 frames", LoopBenchmark.Run),
        ["prefs"] = ("20,000 preference writes to SQLite, slowest write, open and read 200 keys", PrefsBenchmark.Run),
        ["render"] = ("sandbox in a window (xvfb-run): 300 meshes, 20 lines, 5 particle effects, 200 UI elements; batched vs one draw per mesh", RenderBenchmark.Run),
    };

    public static int Run(string[] args)
    {
        // The length test must come first: args[0] would throw on an empty array.
        if (args.Length == 0 || args[0] is "--list" or "-l")
        {
            foreach (var (name, (description, _)) in _benchmarks)
            {
                // The width pads but never cuts: "game-render" has 11 characters, so its
                // description starts one column further right.
                Console.WriteLine($"{name,-10} {description}");
            }

            // The list counts as success only when asked for; a bare call is a usage error.
            return args.Length == 0 ? 2 : 0;
        }

        // A device process of the fault campaign, started by the campaign itself.
        if (args[0] == GmFaults.FaultDevice.SubCommand)
        {
            return GmFaults.FaultDevice.Run(args[1..]);
        }

        if (!_benchmarks.TryGetValue(args[0], out var benchmark))
        {
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'. Use --list to see them.");
            return 2;
        }

        // For "game --cycles 3" the benchmark receives "--cycles 3"; with the name alone the slice
        // is an empty array.
        return benchmark.Run(args[1..]);
    }
}
