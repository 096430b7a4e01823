using LottoLemur.Server;

var command = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable);
if (command.Help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
if (command.Options is not { } options)
{
    Console.Error.WriteLine("LottoLemur.Server: " + command.Error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

await using var server = await LocalServer.StartAsync(options);
Console.WriteLine($"LottoLemur.Server listening on {server.BaseAddress}");
Console.WriteLine($"  web service: {server.WsUrl}");
Console.WriteLine($"  content:     {server.BaseAddress}content/images/config.json");
Console.WriteLine($"  graph:       {server.GraphUrl}");
Console.WriteLine($"  data:        {Path.GetFullPath(options.DataDir)}");
if (options.PublicBaseAddress is { } publicUrl) Console.WriteLine($"  public:      {publicUrl}");
else if (!ServerCommandLine.IsLoopbackOnly(options.Urls))
    Console.WriteLine("  public:      answers name " + server.BaseAddress + "; give --public-url for clients on other machines");
Console.WriteLine(options.FaultToken is null ? "  faults:      HTTP control off (no --fault-token)" : "  faults:      " + server.BaseAddress + "__faults (X-Fault-Token)");
// The key itself is never printed, only where a development server keeps it.
if (options.StoreKey is null) Console.WriteLine($"  store key:   kept in {Path.GetFullPath(StoreKeyFile.PathIn(options.DataDir))} (development mode)");

// Ctrl+C and SIGTERM stop the host; the data folder is closed cleanly on the way out.
await server.WaitForShutdownAsync();
return 0;
