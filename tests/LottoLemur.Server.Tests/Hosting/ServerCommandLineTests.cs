/*
 * Checks which command lines the server accepts, first by calling ServerCommandLine.Parse directly
 * and then by running the server program itself. An accepted line gives Options and no Error; a
 * refused one gives an Error and no Options. The process test looks at the exit code, the console
 * output and the log file, since the store key must not show up there. Key files and data folders
 * sit in a temporary folder that is made for each test case.
 */
using System.Diagnostics;

namespace LottoLemur.Server.Tests.Hosting;

/// <summary>The standalone server starts only with a store key, unless it is a development server on loopback.</summary>
public sealed class ServerCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ll-cli-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, which can stop the folder from
        // being deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// KEYFILE is replaced after the split, so a temporary path with spaces stays one argument.
    /// KEYFILE-missing becomes the path of key.txt with "-missing" added, a file that is not there.
    /// An empty string gives an empty list.
    /// </summary>
    private ServerCommandLine Parse(string args, string? envKey = null)
    {
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Replace("KEYFILE", Path.Combine(_dir, "key.txt"))).ToList();
        // The lookup answers for the store key variable alone and ignores the real environment, so
        // a key set on the machine cannot change a result.
        return ServerCommandLine.Parse(list, name => name == ServerCommandLine.StoreKeyVariable ? envKey : null);
    }

    [Theory]
    [InlineData("--dev", null)]
    [InlineData("--dev --urls http://localhost:5080", null)]
    [InlineData("--dev --urls http://[::1]:5080", null)]
    [InlineData("--dev --urls http://127.0.0.1:5080;http://127.0.0.2:5081", null)]
    [InlineData("--store-key k1 --urls http://0.0.0.0:80", "k1")]
    [InlineData("--store-key-file KEYFILE --urls http://192.0.2.10:80", "from-file")]
    [InlineData("--store-key-file KEYFILE --store-key other", "from-file")]
    public void A_key_or_a_loopback_development_server_starts(string args, string? key)
    {
        // The line break at the end must not become part of the key: the rows expect "from-file".
        // Rows that do not name the file ignore it.
        File.WriteAllText(Path.Combine(_dir, "key.txt"), "from-file\n");
        var c = Parse(args);
        Assert.Null(c.Error);
        Assert.Equal(key, c.Options!.StoreKey);
    }

    [Fact]
    public void The_environment_variable_gives_the_key_too()
    {
        Assert.Equal("env-key", Parse("--urls http://0.0.0.0:80", envKey: "env-key").Options!.StoreKey);
        // A variable that is set but empty counts as no key.
        Assert.NotNull(Parse("", envKey: "").Error);
    }

    [Fact]
    public void The_public_address_and_the_fault_token_are_passed_on()
    {
        // With --dev the line is accepted without a key, which leaves these two options as the
        // subject.
        var o = Parse("--dev --public-url https://games.example.test/ll/ --fault-token t0k3n").Options!;
        Assert.Equal(new Uri("https://games.example.test/ll/"), o.PublicBaseAddress);
        Assert.Equal("t0k3n", o.FaultToken);
        var plain = Parse("--dev").Options!;
        Assert.Null(plain.PublicBaseAddress);
        Assert.Null(plain.FaultToken);
    }

    /// <summary>
    /// Both is the plan when the option is absent. "rotating" and "Open" are both accepted, so case
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData("", PromotionPlan.Both)]
    [InlineData("--promotions rotating", PromotionPlan.Rotating)]
    [InlineData("--promotions Open", PromotionPlan.Open)]
    public void The_promotion_plan_is_passed_on(string args, PromotionPlan plan) =>
        Assert.Equal(plan, Parse("--dev " + args).Options!.Promotions);

    /// <summary>
    /// The first six rows lack a key and are not a loopback development server; a single outside
    /// address in a list is enough, and so is a wildcard or a host name such as example.test. The
    /// others are unusable key files, options without their value, and values out of range or of
    /// the wrong form. "--promotions 2" is refused although enum parsing in .NET takes numbers.
    /// </summary>
    [Theory]
    [InlineData("", "store key is required")]
    [InlineData("--urls http://127.0.0.1:5080", "store key is required")]
    [InlineData("--dev --urls http://0.0.0.0:5080", "store key is required")]
    [InlineData("--dev --urls http://*:5080", "store key is required")]
    [InlineData("--dev --urls http://127.0.0.1:5080;http://192.0.2.10:5080", "store key is required")]
    [InlineData("--dev --urls http://example.test:5080", "store key is required")]
    [InlineData("--store-key-file KEYFILE-missing", "cannot be read")]
    [InlineData("--store-key-file KEYFILE", "is empty")]
    [InlineData("--store-key", "needs a value")]
    [InlineData("--dev --store-key", "needs a value")]
    [InlineData("--dev --stack-draw-seconds 0", "--stack-draw-seconds")]
    [InlineData("--dev --verbose", "unknown option --verbose")]
    [InlineData("--dev --public-url ftp://games.example.test/", "--public-url")]
    [InlineData("--dev --public-url games.example.test", "--public-url")]
    [InlineData("--dev --fault-token", "needs a value")]
    [InlineData("--dev --promotions sometimes", "--promotions")]
    [InlineData("--dev --promotions 2", "--promotions")]
    public void Without_a_usable_key_or_with_bad_options_it_refuses(string args, string error)
    {
        // A file with nothing but white space is reported as empty.
        File.WriteAllText(Path.Combine(_dir, "key.txt"), " \n");
        var c = Parse(args);
        Assert.Null(c.Options);
        Assert.Contains(error, c.Error);
    }

    /// <summary>
    /// DOTNET_HOST_PATH is set by the dotnet command for its child processes, so the server runs on
    /// the same dotnet as the tests; otherwise the one on PATH is used.
    /// </summary>
    private static ProcessStartInfo Server(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LottoLemur.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's environment. A key set there would let the first
        // server start and spoil the check for refusal.
        start.Environment.Remove(ServerCommandLine.StoreKeyVariable);
        return start;
    }

    [Fact]
    public async Task The_server_program_refuses_to_start_without_a_key_and_never_prints_the_kept_one()
    {
        // A refused server ends by itself, which closes its error stream and lets the read finish.
        using (var refused = Process.Start(Server("--data-dir", Path.Combine(_dir, "refused")))!)
        {
            var err = await refused.StandardError.ReadToEndAsync();
            await refused.WaitForExitAsync();
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("store key is required", err);
        }

        var data = Path.Combine(_dir, "dev");
        // Port 0 makes the system pick a free port, so test runs do not collide, and the address
        // is still loopback as --dev without a key demands.
        using var dev = Process.Start(Server("--dev", "--urls", "http://127.0.0.1:0", "--data-dir", data))!;
        var lines = new List<string>();
        try
        {
            // Guards against a hang only.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A null line means the server closed its output, so the loop also ends when the
            // server stops early. The asserts below then fail for want of the expected line.
            while (await dev.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            {
                lines.Add(line);
                if (line.Contains("store key:", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            // The development server runs until it is stopped, so it is killed on every way out,
            // the timeout included. Waiting for its exit lets go of the log and data files before
            // they are read and deleted.
            dev.Kill(entireProcessTree: true);
            await dev.WaitForExitAsync();
        }
        // The development server has made its own key and kept it in this file. Reading it tells
        // the test which text must be absent from the output and the log.
        var key = File.ReadAllText(Path.Combine(data, "store.key")).Trim();
        Assert.Contains(lines, l => l.Contains("store key:   kept in", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(data, "logs", "server.log")));
    }
}
