/*
 * Turns the standalone server's arguments and environment into one of three results: options to
 * run with, an error text, or a request for help. Parse first sorts the arguments into flags and
 * values, then checks the settings one after another and returns through Fail at the first bad
 * one. A missing store key is accepted only when --dev is combined with loopback addresses.
 * Nothing is started or written here; the one file it may read is the store key file.
 */
using System.Globalization;
using System.Net;

namespace LottoLemur.Server;

/// <summary>
/// The standalone server's command line. Without a store key (option, environment or key file) it refuses to
/// start, unless it is in development mode (--dev) and listens on loopback only: then it keeps a random key in
/// its data folder as the embedded server does.
/// </summary>
internal sealed record ServerCommandLine(LocalServerOptions? Options, string? Error, bool Help = false)
{
    /// <summary>
    /// This text is not derived from Flags, Valued or the defaults in Parse, so a changed option or
    /// default has to be edited here too.
    /// </summary>
    public const string Usage = """
        LottoLemur.Server [--urls http://127.0.0.1:PORT] [--data-dir DIR] [--dev] [--public-url URL]
                          [--store-key-file FILE | --store-key KEY] [--fault-token TOKEN]
                          [--stack-draw-seconds N] [--big-draw-seconds N] [--promotions PLAN]

          --urls URL             addresses to listen on, separated by ";" (default http://127.0.0.1:5080)
          --data-dir DIR         SQLite file and logs (default: the user's local data folder)
          --store-key-file FILE  file holding the key that signs the test store's purchase tokens
          --store-key KEY        the same key given directly (or the environment variable LOTTOLEMUR_STORE_KEY)
          --dev                  development mode: on loopback addresses only, a missing store key is made
                                 and kept in the data folder
          --public-url URL       where clients reach this server; the addresses in its answers start with it
                                 (default: the first --urls address)
          --fault-token TOKEN    turns on the HTTP fault control /__faults for requests that carry it in the
                                 X-Fault-Token header (or the environment variable LOTTOLEMUR_FAULT_TOKEN)
          --stack-draw-seconds N, --big-draw-seconds N   draw periods
          --promotions PLAN      the offers of the level document: both (default), single, combined, open
                                 (one offer without countdown), none, or rotating (both, single and
                                 combined in turn, one per promotion window)
        """;

    public const string StoreKeyVariable = "LOTTOLEMUR_STORE_KEY";

    public const string FaultTokenVariable = "LOTTOLEMUR_FAULT_TOKEN";

    private static readonly string[] Flags = ["--dev", "--help", "-h"];

    /// <summary>
    /// These options take the next argument as their value, whatever it looks like: "--urls --dev"
    /// stores "--dev" as the address and sets no flag.
    /// </summary>
    private static readonly string[] Valued = ["--urls", "--data-dir", "--store-key", "--store-key-file", "--public-url", "--fault-token", "--stack-draw-seconds", "--big-draw-seconds", "--promotions"];

    public static ServerCommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // Names match by exact case. An option given twice keeps its last value.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (Flags.Contains(a)) flags.Add(a);
            else if (!Valued.Contains(a)) return Fail($"unknown option {a}");
            else if (i + 1 >= args.Count) return Fail($"{a} needs a value");
            else values[a] = args[++i];
        }
        // Help is answered before the store key is required, so it works without one, but after
        // the loop, so an unknown option next to --help is still an error.
        if (flags.Contains("--help") || flags.Contains("-h")) return new ServerCommandLine(null, null, Help: true);

        // DataDir is a required member, hence the placeholder ".". Only the draw periods and the
        // promotion plan are read from this instance, so their defaults stay in
        // LocalServerOptions.
        var defaults = new LocalServerOptions { DataDir = "." };
        var urls = values.GetValueOrDefault("--urls", "http://127.0.0.1:5080");
        var dev = flags.Contains("--dev");

        string? key;
        // The key file takes precedence over --store-key and the environment variable. If it is
        // unreadable or empty, parsing fails instead of falling back to them.
        if (values.TryGetValue("--store-key-file", out var keyFile))
        {
            try
            {
                // Trim drops the line break that editors leave at the end of a file.
                key = File.ReadAllText(keyFile).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail($"the store key file {keyFile} cannot be read: {ex.Message}");
            }
            if (key.Length == 0) return Fail($"the store key file {keyFile} is empty");
        }
        else
        {
            key = values.GetValueOrDefault("--store-key") ?? environment(StoreKeyVariable);
            // An empty key counts as none. An empty --store-key also hides the environment
            // variable, because ?? falls through on null only.
            if (key is { Length: 0 }) key = null;
        }
        // ServerApp.Build applies the same limit but throws; checking here turns a bad key into a
        // command-line error.
        if (key is not null && !Protocol.Identifiers.IsToken(key, 1024)) return Fail("the store key must be printable text without spaces");
        if (key is null && !(dev && IsLoopbackOnly(urls)))
            return Fail("a store key is required: give --store-key-file FILE, --store-key KEY or " + StoreKeyVariable +
                        " (or run in development mode, --dev, on loopback addresses only)");

        Uri? publicUrl = null;
        // Without the option publicUrl stays null, and PublicAddress then uses the listening
        // address.
        if (values.TryGetValue("--public-url", out var publicText) &&
            (!Uri.TryCreate(publicText, UriKind.Absolute, out publicUrl) || publicUrl.Scheme is not ("http" or "https") || publicUrl.Query.Length > 0))
            return Fail("--public-url needs an absolute http or https address without query");

        var faultToken = values.GetValueOrDefault("--fault-token") ?? environment(FaultTokenVariable);
        // As with the store key, empty means unset; for null, ServerApp.Build makes a random
        // token.
        if (faultToken is { Length: 0 }) faultToken = null;
        if (faultToken is not null && !Protocol.Identifiers.IsToken(faultToken, 256)) return Fail("the fault token must be printable text without spaces");

        if (!Seconds(values, "--stack-draw-seconds", defaults.StackDrawPeriod, out var stack)) return Fail("--stack-draw-seconds needs a whole number above 0");
        if (!Seconds(values, "--big-draw-seconds", defaults.BigDrawPeriod, out var big)) return Fail("--big-draw-seconds needs a whole number above 0");

        var promotions = defaults.Promotions;
        // Enum.TryParse also accepts numbers: "1" would come out as Single, which IsDefined lets
        // through, so the digit check is what refuses it.
        if (values.TryGetValue("--promotions", out var plan) &&
            (!Enum.TryParse(plan, ignoreCase: true, out promotions) || !Enum.IsDefined(promotions) || plan.Any(char.IsDigit)))
            return Fail("--promotions needs one of: both, single, combined, open, none, rotating");

        // Console logging and signal handling are off by default for embedded use and are switched
        // on for the standalone process.
        return new ServerCommandLine(new LocalServerOptions
        {
            DataDir = values.GetValueOrDefault("--data-dir")
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LottoLemur", "server"),
            Urls = urls,
            StoreKey = key,
            PublicBaseAddress = publicUrl,
            FaultToken = faultToken,
            StackDrawPeriod = stack,
            BigDrawPeriod = big,
            Promotions = promotions,
            LogToConsole = true,
            HandleProcessSignals = true,
        }, null);
    }

    /// <summary>True when every address is on the loopback interface ("localhost", 127.x.x.x, [::1]); wildcards are not.</summary>
    public static bool IsLoopbackOnly(string urls)
    {
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // All is true for an empty list, so the length check keeps an address text such as ";"
        // from passing as loopback. Host names other than localhost are not resolved and count as
        // not loopback.
        return list.Length > 0 && list.All(u =>
            Uri.TryCreate(u, UriKind.Absolute, out var uri) &&
            (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))));
    }

    /// <summary>
    /// Returns false only for a bad value; a missing option gives true and the fallback.
    /// </summary>
    private static bool Seconds(Dictionary<string, string> values, string name, TimeSpan fallback, out TimeSpan period)
    {
        period = fallback;
        if (!values.TryGetValue(name, out var text)) return true;
        // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1.5" fail, as does a
        // number above 2147483647. "0" parses and is refused by the second test; "90" gives a
        // minute and a half.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
        period = TimeSpan.FromSeconds(s);
        return true;
    }

    /// <summary>
    /// Options is null for an error and for help alike; Error and Help tell the two apart.
    /// </summary>
    private static ServerCommandLine Fail(string error) => new(null, error);
}
