using LottoLemur.Server;

// LottoLemur.Server [--urls URL] [--data-dir DIR] [--store-key KEY] [--stack-draw-seconds N] [--big-draw-seconds N]
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("LottoLemur.Server [--urls http://127.0.0.1:PORT] [--data-dir DIR] [--store-key KEY] [--stack-draw-seconds N] [--big-draw-seconds N]");
    return 0;
}

var defaults = new LocalServerOptions { DataDir = "." };
var dataDir = Arg("--data-dir") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LottoLemur", "server");
var options = new LocalServerOptions
{
    DataDir = dataDir,
    Urls = Arg("--urls") ?? "http://127.0.0.1:5080",
    StoreKey = Arg("--store-key") ?? Environment.GetEnvironmentVariable("LOTTOLEMUR_STORE_KEY") ?? LocalServerOptions.DefaultStoreKey,
    StackDrawPeriod = int.TryParse(Arg("--stack-draw-seconds"), out var sd) && sd > 0 ? TimeSpan.FromSeconds(sd) : defaults.StackDrawPeriod,
    BigDrawPeriod = int.TryParse(Arg("--big-draw-seconds"), out var bd) && bd > 0 ? TimeSpan.FromSeconds(bd) : defaults.BigDrawPeriod,
    LogToConsole = true,
    HandleProcessSignals = true,
};

await using var server = await LocalServer.StartAsync(options);
Console.WriteLine($"LottoLemur.Server listening on {server.BaseAddress}");
Console.WriteLine($"  web service: {server.WsUrl}");
Console.WriteLine($"  content:     {server.BaseAddress}content/images/config.json");
Console.WriteLine($"  graph:       {server.GraphUrl}");
Console.WriteLine($"  data:        {Path.GetFullPath(dataDir)}");

// Ctrl+C and SIGTERM stop the host; the data folder is closed cleanly on the way out.
await server.WaitForShutdownAsync();
return 0;
