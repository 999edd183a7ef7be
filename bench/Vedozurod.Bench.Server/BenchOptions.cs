/*
 * Turns the command line into the settings of a bench run. Parse starts from defaults, reads the
 * arguments as name and value pairs, and throws on a name it does not know.
 */
using System.Globalization;

namespace Vedozurod.Server.Bench;

public sealed record BenchOptions(int Concurrency, double Seconds, int Players, string? PostgresConnection, int Streams = 5000, string? Only = null)
{
    public static BenchOptions Parse(string[] args)
    {
        int concurrency = 32, players = 10_000, streams = 5000;
        double seconds = 3;
        string? only = null;
        // The bench's own variable comes before the tests' one, and --pg overrides both; with none
        // of them the connection stays null.
        var pg = Environment.GetEnvironmentVariable("VEDOZUROD_BENCH_PG") ?? Environment.GetEnvironmentVariable("VEDOZUROD_TEST_PG");
        // Steps by pairs, so a last name without a value is not read, and a repeated option keeps
        // its last value. Numbers parse in the invariant culture: 0.5 means the same on every
        // machine.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--concurrency": concurrency = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pg": pg = args[i + 1]; break;
                case "--streams": streams = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                // --only ranking: the ranking's figures alone (its reads, a change, readers under writes), for old and new side by side.
                case "--only": only = args[i + 1]; break;
                default: throw new ArgumentException("unknown option " + args[i] + " (--concurrency N, --seconds S, --players N, --streams N, --only ranking, --pg CONNECTION)");
            }
        }
        return new BenchOptions(concurrency, seconds, players, pg, streams, only);
    }
}
