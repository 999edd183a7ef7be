using System.Globalization;
using Vedozurod.Server.Bench;

// Starts the server in this process on loopback and drives it with concurrent HTTP clients.
// Prints one "name: value unit" line per figure.
if (args.Length > 0 && args[0] == "--autoplay-gold")
{
    // --autoplay-gold [minutes of game time per seed] [seeds]
    AutoplayGold.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
    return;
}
if (args.Length > 0 && args[0] == "--script-gold")
{
    // --script-gold [seconds per scenario]
    await ScriptGold.RunAsync(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10,
        Environment.GetEnvironmentVariable("VEDOZUROD_BENCH_PG") ?? Environment.GetEnvironmentVariable("VEDOZUROD_TEST_PG"));
    return;
}
if (args.Length > 0 && args[0] == "--ticket-start")
{
    // --ticket-start [runs per case]
    await TicketStartBench.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
    return;
}
if (args.Length > 0 && args[0] == "--logins")
{
    // --logins [seconds per scenario] [clients] [rounds]: a login flood against this process's hash capacity, and the other
    // routes' latency beside it.
    CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    await LoginBench.RunAsync(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 64,
        args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3);
    return;
}
if (args.Length > 0 && args[0] == "--login-wakes")
{
    // --login-wakes [seconds]: how late a request thread wakes while every core hashes.
    CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    LoginBench.Wakes(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 45);
    return;
}
if (args.Length > 0 && args[0] == "--writes")
{
    // --writes [seconds per scenario] [clients] [sqlite|postgresql] [writes-only]: durable writes and a login flood, on SQLite and,
    // when given, PostgreSQL; writes-only leaves the logins out.
    CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
    var clients = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 32;
    Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Trim()}");
    var only = args.Length > 3 ? args[3] : "";
    var writesOnly = args.Length > 4 && args[4] == "writes-only";
    if (only is "" or "sqlite")
    {
        await WriteBench.RunAsync("sqlite", null, clients, seconds, writesOnly);
    }
    if (only is "" or "postgresql" && (Environment.GetEnvironmentVariable("VEDOZUROD_BENCH_PG") ?? Environment.GetEnvironmentVariable("VEDOZUROD_TEST_PG")) is { Length: > 0 } writesPg)
    {
        await WriteBench.RunAsync("postgresql", writesPg, clients, seconds, writesOnly);
    }
    Console.WriteLine($"load_average: {File.ReadAllText("/proc/loadavg").Trim()}");
    return;
}
var options = BenchOptions.Parse(args);
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

Console.WriteLine($"concurrency: {options.Concurrency} clients");
Console.WriteLine($"duration: {options.Seconds} s per scenario");
Console.WriteLine($"players: {options.Players} players");

await ServerBench.RunAsync("sqlite", null, options);
if (options.PostgresConnection is { Length: > 0 } pg)
{
    await ServerBench.RunAsync("postgresql", pg, options);
}
else
{
    Console.WriteLine("postgresql: skipped (set VEDOZUROD_BENCH_PG or VEDOZUROD_TEST_PG to a connection string)");
}
