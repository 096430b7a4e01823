/*
 * Starts the client as a child process, through dotnet directly or inside xvfb-run, waits for it
 * with a time limit and returns its exit code and both output streams. Which searches PATH, and
 * Run uses it to find xvfb-run, which must be installed when underXvfb is set.
 */
using System.Diagnostics;

namespace LottoLemur.Tests.TestSupport;

/// <summary>Runs the client executable (built beside the tests) as a separate process.</summary>
public static class ClientProcess
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "LottoLemur.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The first match in PATH order wins, with PATH split at the Unix ':'; null when no folder has
    /// the file.
    /// </summary>
    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <param name="display">Null leaves DISPLAY as it is; "" removes it.</param>
    public static Result Run(IEnumerable<string> args, string? display = null, bool underXvfb = false, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? Which("xvfb-run")! : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            // "-a" lets xvfb-run pick a free display number and "-s" passes the screen size to
            // Xvfb. "dotnet" comes last as the command to run, so the client and its arguments
            // follow in the same way in both cases.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables go, or a client without an X display could still find a Wayland one.
        if (display == "") { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else if (display != null) psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe would block on it
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The client may be a grandchild below xvfb-run. Left alive, it would hold the pipes
            // open, and the Result reads in the message would not return.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not end within {timeoutSeconds} s: {stdout.Result}{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A web service address on this machine where nothing answers.</summary>
    public const string DeadService = "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur";
}
