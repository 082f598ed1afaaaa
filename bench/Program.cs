/*
 * Passes the command line to BenchmarkCatalog.Run and returns its exit code.
 */
namespace Springshot.Bench;

public static class Program
{
    public static int Main(string[] args) => BenchmarkCatalog.Run(args);
}
