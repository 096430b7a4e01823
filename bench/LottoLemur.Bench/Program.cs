/*
 * Picks one benchmark by the first argument, passes it the remaining arguments and prints the text
 * it returns. The renderer's thread limit is set before the choice, so it is in place before any
 * benchmark opens a window. One benchmark runs per process, which keeps its figures free of what
 * another would leave behind.
 */
using LottoLemur.Bench;

// Benchmarks, run by hand, in Release; the window ones under a display (xvfb-run -a):
//   dotnet bench/LottoLemur.Bench/bin/Release/net10.0/LottoLemur.Bench.dll NAME [ARGS]
// The window benchmarks draw with the renderer's threads as the client sets them (the process one runs the client itself).
LottoLemur.Platform.Desktop.RendererThreads.Limit();
// No argument is treated as "help", which has no case of its own and so falls to the usage text,
// as any unknown name does.
var name = args.Length > 0 ? args[0] : "help";
// Drops the name, so each benchmark sees its own options from index 0: "lobby 500" passes just
// "500".
var rest = args.Skip(1).ToArray();
switch (name)
{
    case "engine":
        // A frame count that is not a whole number throws here, whereas the lobby benchmark falls
        // back to its default.
        Console.WriteLine(EngineFrameBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : 2000));
        break;
    case "lobby":
        Console.WriteLine(await LobbyBench.RunAsync(rest));
        break;
    case "startup":
        Console.WriteLine(await StartupBench.RunAsync(rest));
        break;
    case "download":
        Console.WriteLine(await DownloadBench.RunAsync(rest));
        break;
    case "game":
        Console.WriteLine(await GameBench.RunAsync(rest));
        break;
    case "process":
        Console.WriteLine(await ProcessBench.RunAsync(rest));
        break;
    case "hostile":
        // The address is printed by RunAsync itself while it serves; this line prints the closing
        // count once standard input has ended. An unknown kind throws before anything starts.
        Console.WriteLine(await HostileServer.RunAsync(rest));
        break;
    case "webview":
        Console.WriteLine(await WebViewBench.RunAsync(rest));
        break;
    default:
        // Keep this text in step with the cases above and with the defaults inside the benchmarks.
        // The indentation of the closing quotes is removed from each line of the output.
        Console.WriteLine("""
            Usage: LottoLemur.Bench NAME [ARGS]
              engine [FRAMES]                 element tree frame against bare Raylib (display)
              lobby [FRAMES]                  lobby frame with 60 games and a coin shower against bare Raylib (display)
              startup [--runs N]              start to "Lobby" against the sum of the same requests' round trips
              download [RUNS]                 a 200-file, 5 MB package stored while the lobby is shown, against one
                                              file per frame at 60 frames/s; worst frame against the median (display)
              game [--runs N] [--shots DIR] [--browser-build]
                                              touch on a tile to the game's first frame against the browser's own
                                              first paint; with --shots, the game and each pop-up (display and Chromium);
                                              --browser-build: the game calls the client directly
              process [--runs N] [--idle S]   from outside the process: start to the first lobby frame (cold and warm),
                                              idle memory and CPU, against a bare Raylib window (display)
              hostile oversized|deep|trickle [OPERATION]
                                              the local server behind a front that answers OPERATION (default
                                              getGameInformation) badly every time; prints the web service address
              webview [SECONDS] [--screenshot FILE]
                                              demo game in the web view under a top bar: frame rate, click latency,
                                              client frame cost (display and Chromium)
            """);
        break;
}
