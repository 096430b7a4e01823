/*
 * Turns the program's arguments into an immutable record, and holds the usage text and the exit
 * codes. Main calls Parse before it builds the client: a CommandLineException becomes a message on
 * standard error and status 2, and Help prints Usage and ends with status 0. Addresses and
 * settings go through the checks in BuildSettings while parsing, so a bad one is refused before
 * any server or window starts.
 */
using System.Globalization;

namespace LottoLemur;

/// <summary>The command line: the contract tests, benchmarks and tools rely on.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null falls back to the address in the build settings; when that is empty too, ServiceSession
    /// starts the embedded server.
    /// </summary>
    public string? WsUrl { get; init; }
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public string? Screenshot { get; init; }
    public string? DumpUi { get; init; }
    public float? QuitAfter { get; init; }
    public string? Chromium { get; init; }
    /// <summary>
    /// Acted on only after the whole line has parsed, so "--help --bogus" still ends as a bad
    /// command line.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Build settings given as NAME=VALUE, applied over the packaged ones.</summary>
    public IReadOnlyList<string> Settings { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Written out by hand: a new option in Parse, setter in BuildSettings or code in ExitStatus
    /// needs its line here too.
    /// </summary>
    public const string Usage = """
        Usage: LottoLemur [options]

          --ws-url URL          web service base address, ending in /LottoLemur/services/WS_LottoLemur
                                (https, or http on this machine); without it the client starts
                                its embedded local server
          --data-dir DIR        persistent data directory (default: the user's data directory)
          --dev                 development build: developer panel, stack traces, page debugging
          --headless            no window and no sound; the same frame loop at 60 frames a second
          --script FILE         automation steps, one a line:
                                  wait-screen NAME [SECONDS]   wait-element NAME [SECONDS]
                                  click NAME   press NAME   release NAME   hold NAME SECONDS
                                  key escape   wait SECONDS   screenshot FILE   dump-ui FILE   quit   crash
                                NAME is an element name or a path suffix such as Popup/ButtonOk
          --screenshot FILE     at exit, a PNG of the last frame (window mode)
          --dump-ui FILE        at exit, the element trees as JSON
          --quit-after SECONDS  end the client after this many seconds
          --chromium PATH       the Chromium executable of the game view (default: found on PATH)
          --setting NAME=VALUE  override a packaged build setting (wsUrl, appId, pushAppId,
                                builtInGameUrl, graphUrl, storeKey, testAdvertUrl, development,
                                browserBuild)
          --help                this text

        Exit status: 0 normal end; 1 a script step failed; 2 bad command line;
        3 no display (run under xvfb-run, or use --headless); 4 start-up failed.
        """;

    /// <summary>
    /// When an option is repeated the last value wins, except that each --setting is appended in
    /// order; WithOverrides applies them in that order, so there too the last one for a name wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i past the value it returns, so the loop does not read that value as an
            // option. "--data-dir --dev" fails as a missing value, while a single dash passes:
            // "--quit-after -1" gets as far as Seconds, which refuses it.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            c = a switch
            {
                "--ws-url" => c with { WsUrl = Checked(Value(), Core.BuildSettings.CheckWsUrl) },
                "--data-dir" => c with { DataDir = Value() },
                "--dev" => c with { Dev = true },
                "--headless" => c with { Headless = true },
                "--script" => c with { Script = Value() },
                "--screenshot" => c with { Screenshot = Value() },
                "--dump-ui" => c with { DumpUi = Value() },
                "--quit-after" => c with { QuitAfter = Seconds(a, Value()) },
                "--chromium" => c with { Chromium = Value() },
                "--setting" => c with { Settings = c.Settings.Append(Checked(Value(), Core.BuildSettings.CheckOverride)).ToArray() },
                "--help" or "-h" => c with { Help = true },
                _ => throw new CommandLineException($"unknown option \"{a}\""),
            };
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (c.Headless && c.Screenshot != null)
            throw new CommandLineException("--screenshot needs the window mode: run without --headless (under xvfb-run where there is no display)");
        return c;
    }

    /// <summary>The value just read, unless its check finds a problem with it.</summary>
    private static string Checked(string value, Func<string, string?> check) =>
        check(value) is { } problem ? throw new CommandLineException(problem) : value;

    /// <summary>
    /// The invariant culture makes "1.5" read the same under every locale. Zero is accepted; NaN
    /// fails the comparison with 0, and "Infinity" parses but is stopped by IsFinite.
    /// </summary>
    private static float Seconds(string option, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)
            ? s
            : throw new CommandLineException($"{option} needs a number of seconds, not \"{value}\"");
}

/// <summary>
/// Main prints the message as it stands, so word it for the person at the terminal.
/// </summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>
/// Calling scripts see these numbers, so renumbering one changes the contract stated in Usage.
/// </summary>
public static class ExitStatus
{
    public const int Ok = 0;
    public const int ScriptFailed = 1;
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;
    public const int StartFailed = 4;
}
