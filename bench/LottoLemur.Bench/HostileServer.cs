using LottoLemur.Server;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Bench;

/// <summary>
/// The local server behind a front that answers one request kind badly every time, for measuring a real client
/// process from outside: "hostile oversized" (a gibibyte), "hostile deep" (200,000 nested elements), "hostile
/// trickle" (one byte every 2 s). Prints the web service address and serves until standard input closes.
/// </summary>
public static class HostileServer
{
    public static async Task<string> RunAsync(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "oversized";
        var target = args.Length > 1 ? args[1] : "getGameInformation";
        var fault = kind switch
        {
            "oversized" => FrontFault.Oversized,
            "deep" => FrontFault.TooDeep,
            "trickle" => FrontFault.Trickle,
            _ => throw new ArgumentException("hostile oversized|deep|trickle [OPERATION]"),
        };
        var root = Path.Combine(Path.GetTempPath(), "ll-bench-hostile-" + Guid.NewGuid().ToString("N")[..8]);
        await using var front = await MisbehavingFront.StartAsync();
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = root, PublicBaseAddress = front.BaseAddress });
        front.Target = server.BaseAddress;
        front.OversizedBytes = 1L << 30;
        front.TrickleEvery = TimeSpan.FromSeconds(2);
        front.Add(target, fault, always: true);
        Console.WriteLine(front.BaseAddress + "LottoLemur/services/WS_LottoLemur");
        Console.Out.Flush();
        await Task.Run(() => Console.In.ReadToEnd());
        Directory.Delete(root, recursive: true);
        return $"served {front.Applied} misbehaving answers ({kind} on {target})";
    }
}
