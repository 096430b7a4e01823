using System.Diagnostics;
using System.Runtime.InteropServices;
using LottoLemur.Core;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Headless;
using LottoLemur.Platform.Web;

namespace LottoLemur;

/// <summary>Composition of the client: settings, logging, services, the host, and the loop that drives it.</summary>
public sealed class ClientApp
{
    public const string FirstScreen = "Splashscreen";

    private readonly CommandLine _cli;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public ClientApp(CommandLine cli, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        _cli = cli;
        _out = stdout ?? Console.Out;
        _err = stderr ?? Console.Error;
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "LottoLemur");
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        if (!_cli.Headless && !HasDisplay())
        {
            _err.WriteLine("no display: run under xvfb-run, or use --headless");
            return ExitStatus.NoDisplay;
        }

        string? script = null;
        if (_cli.Script != null)
        {
            if (!File.Exists(_cli.Script)) { _err.WriteLine($"script file not found: {_cli.Script}"); return ExitStatus.BadCommandLine; }
            script = File.ReadAllText(_cli.Script);
        }

        var dataDir = Path.GetFullPath(_cli.DataDir ?? DefaultDataDir());
        FileLog fileLog;
        try
        {
            DataPaths.CreateDataDirectory(dataDir);
            fileLog = new FileLog(Path.Combine(dataDir, "logs"));
        }
        catch (StartupException e)
        {
            _err.WriteLine(e.Message);
            return ExitStatus.StartFailed;
        }
        using var logFile = fileLog;
        var log = new Logger();
        log.AddSink(fileLog.Write);
        log.AddSink(line => _out.WriteLine(line));
        try
        {
            var preferences = new FilePreferences(Path.Combine(dataDir, "preferences.json"), log);
            // The settings are read and the embedded server started on a worker, and the device (its identifier, its
            // language) read on another, while this thread opens the window, its fonts and its sound; the first frame
            // waits for them.
            var reading = Task.Run(ReadSettings);
            var starting = Task.Run(() => ServiceSession.Start(reading.GetAwaiter().GetResult(), _cli, dataDir, _err, log));
            var device = Task.Run(() => new DesktopDevice(dataDir, preferences, log));
            _ = Task.Run(Core.Documents.DocumentReader.Prepare);
            // The window opens at once: it is the longest part of the start on this thread and needs no setting.
            var opened = _cli.Headless ? null : OpenWindow(log);
            // Closed here only when the start fails before the window's run, which closes it itself.
            using var window = opened?.Window;
            var settings = reading.GetAwaiter().GetResult();
            // The browser is started once the lobby has drawn its first frame: nothing before needs it.
            var browser = new ChromiumWebViewService(
                new ChromiumOptions { ChromiumPath = _cli.Chromium, DataDirectory = dataDir, Development = settings.Development }, log.Info);
            using var signals = EndOnSignals(browser, log);
            ServiceSession? service = null;
            try
            {
                Client? Ready()
                {
                    service = starting.GetAwaiter().GetResult();
                    if (service == null) return null;
                    log.StackTraces = service.Settings.Development;
                    return new Client(service, dataDir, browser, log, preferences, device.GetAwaiter().GetResult());
                }
                return opened == null ? RunHeadless(Ready, script) : RunWindow(opened, Ready, script);
            }
            finally
            {
                try { browser.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
                catch (Exception e) { log.Error("the browser did not stop cleanly", e); }
                // A server still starting when the client gave up (no display, a bad script) is stopped as well.
                (service ?? (starting.Wait(TimeSpan.FromSeconds(10)) ? starting.Result : null))?.Dispose();
            }
        }
        catch (Exception e) when (e is InvalidDataException or MissingLayoutException or ScriptException or StartupException)
        {
            _err.WriteLine(e.Message);
            return e is ScriptException ? ExitStatus.BadCommandLine : ExitStatus.StartFailed;
        }
    }

    private BuildSettings ReadSettings()
    {
        var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json")).WithOverrides(_cli.Settings);
        return settings with { Development = settings.Development || _cli.Dev };
    }

    /// <summary>Set by a termination signal: the status the loop ends with (128 + the signal's number).</summary>
    private volatile int _signalStatus;

    /// <summary>
    /// SIGTERM, SIGINT, SIGHUP and SIGQUIT end the client in order: the browser's process tree goes at
    /// once, then the loop ends after its frame. A loop that does not end soon is cut short.
    /// </summary>
    private Registrations EndOnSignals(ChromiumWebViewService browser, Logger log)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3) })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                var status = 128 + number;
                if (_signalStatus != 0) return;
                _signalStatus = status;
                log.Info("ending on signal " + signal);
                browser.KillNow();
                ProcessTree.EndDescendants();
                _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => Environment.Exit(status), TaskScheduler.Default);
            }));
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>What one run of the client is made of, before a host is built around it.</summary>
    private sealed record Client(ServiceSession Service, string DataDir, IWebViewFactory WebViews, Logger Log, FilePreferences Preferences,
        DesktopDevice Device);

    private static string AssetsDir() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A host over the given frame services, with the client's session attached.</summary>
    private static GameHost Host(Client client, FileStorage storage, IClock clock, IRenderer renderer, IInputSource input, IAudio audio,
        HttpWebRequests web, TaskScheduler? pictureWorkers = null, Action? wake = null)
    {
        var host = new GameHost(new HostServices
        {
            Clock = clock,
            Renderer = renderer,
            Input = input,
            Storage = storage,
            Audio = audio,
            Web = web,
            Preferences = client.Preferences,
            Reachability = new DesktopReachability(client.Service.ServiceIsLocal),
            Device = client.Device,
            WebViews = client.WebViews,
            Log = client.Log,
            PictureWorkers = pictureWorkers,
            Wake = wake,
        });
        ClientSession.Attach(host, client.Service.Settings);
        return host;
    }

    private int RunHeadless(Func<Client?> ready, string? script)
    {
        if (ready() is not { } client) return ExitStatus.StartFailed;
        var input = new ScriptedInput();
        using var web = new HttpWebRequests(filesRoot: client.DataDir);
        var storage = new FileStorage(client.DataDir, AssetsDir());
        var host = Host(client, storage, new RealClock(), new HeadlessRenderer(storage.AssetExists), input, new SilentAudio(), web);
        var runner = script == null ? null : new ScriptRunner(host, input, script, screenshot: null);
        host.OpenScreen(FirstScreen);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        int status = Loop(host, client, runner, () => false, lobbyBuilt: null, () =>
        {
            frames++;
            var wait = frame * frames - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        });
        if (_cli.DumpUi != null) UiDump.Write(host, _cli.DumpUi);
        return status;
    }

    /// <summary>The window, and what decodes the pictures it shows first.</summary>
    private sealed record OpenedWindow(DesktopWindow Window, PictureDecoder Decoder, FileStorage Assets);

    private static OpenedWindow OpenWindow(Logger log)
    {
        // The pictures of the loading screen and of the lobby are decoded while the window opens and the requests run;
        // reading which they are (their layouts) is left to a worker too.
        var assets = new FileStorage(Path.GetTempPath(), AssetsDir());
        var decoder = new PictureDecoder(assets);
        _ = Task.Run(() => DecodeAhead(decoder, assets));
        return new OpenedWindow(new DesktopWindow(AssetsDir(), log, decoder), decoder, assets);
    }

    private int RunWindow(OpenedWindow opened, Func<Client?> ready, string? script)
    {
        var (window, decoder, assets) = opened;
        // Closed as this ends, before the browser and the server stop.
        using var closing = window;
        if (ready() is not { } client) return ExitStatus.StartFailed;
        var scripted = new ScriptedInput();
        var input = new CombinedInput(scripted, window.Input);
        using var web = new HttpWebRequests(filesRoot: client.DataDir);
        // An answer is handled at once, not at the next frame's turn: the loading's requests follow each other sooner.
        web.AnswerArrived = window.Renderer.Wake;
        // Downloaded pictures are decoded on the thread pool: a lobby's dozen would hold up its first frame.
        var host = Host(client, new FileStorage(client.DataDir, AssetsDir()), new RealClock(), window.Renderer, input, window.Audio, web,
            pictureWorkers: TaskScheduler.Default, wake: window.Renderer.Wake);
        host.AddPump(window.Audio.Pump);
        host.AddPump(new WindowNotices(host.Services.Notices).Poll);
        string? Screenshot(string path) => window.Screenshot(host, path);
        var runner = script == null ? null : new ScriptRunner(host, scripted, script, Screenshot);
        // The lobby's textures go while a game plays; back on the loading screen, its pictures decode again while it loads.
        bool started = false;
        host.ScreenOpened += screen =>
        {
            if (started && screen == ControllerLoading.Screen) DecodeAhead(decoder, assets);
            started = true;
        };
        host.OpenScreen(FirstScreen);
        using var heap = new NativeHeapTrimmer();
        int status = Loop(host, client, runner, window.CloseRequested, lobbyBuilt: () =>
        {
            // The lobby has taken its pictures: what was decoded ahead for it and not asked for goes.
            decoder.DropUnused();
            heap.Arm();
        }, () => { });
        if (_cli.Screenshot != null)
        {
            var error = window.Screenshot(host, _cli.Screenshot);
            if (error != null) { _err.WriteLine(error); status = status == 0 ? ExitStatus.StartFailed : status; }
        }
        if (_cli.DumpUi != null) UiDump.Write(host, _cli.DumpUi);
        return status;
    }

    /// <summary>Logged once the lobby is on screen as built: its first frame after every component of it has started.</summary>
    public const string FirstLobbyFrameLine = "first lobby frame drawn";

    /// <summary>The frame loop both modes share: script, frame, quit conditions.</summary>
    /// <param name="lobbyBuilt">Called each time a lobby that opened is built.</param>
    private int Loop(GameHost host, Client client, ScriptRunner? runner, Func<bool> closeRequested, Action? lobbyBuilt, Action pace)
    {
        var started = Stopwatch.StartNew();
        bool lobbyShown = false;
        Element? builtLobby = null;
        while (true)
        {
            if (_signalStatus != 0) return _signalStatus;
            if (closeRequested()) return ExitStatus.Ok;
            if (_cli.QuitAfter is { } limit && started.Elapsed.TotalSeconds >= limit) return ExitStatus.Ok;
            if (runner != null)
            {
                runner.BeforeFrame();
                if (runner.Failure != null) { _err.WriteLine(runner.Failure); host.Log.Info(runner.Failure); return ExitStatus.ScriptFailed; }
                if (runner.QuitRequested) return ExitStatus.Ok;
            }
            host.Frame();
            if (!ReferenceEquals(builtLobby, host.ScreenRoot) && LobbyIsBuilt(host))
            {
                builtLobby = host.ScreenRoot;
                if (!lobbyShown)
                {
                    // What a player waits for; the start-up benchmark times it from outside.
                    lobbyShown = true;
                    host.Log.Info(FirstLobbyFrameLine);
                    // Only a game or an advert needs the browser; it starts now, in the background.
                    _ = client.WebViews is ChromiumWebViewService browser ? browser.StartAsync() : null;
                }
                lobbyBuilt?.Invoke();
            }
            if (host.QuitRequested) return host.QuitStatus;
            pace();
        }
    }

    /// <summary>The pictures the loading screen and the lobby show (what their layouts name, the lobby's own folders).</summary>
    private static void DecodeAhead(PictureDecoder decoder, FileStorage assets)
    {
        var layouts = new LayoutLoader(path => assets.AssetExists(path) ? assets.ReadAssetText(path) : null);
        try
        {
            decoder.DecodeAhead(layouts.PicturesOf(FirstScreen));
            decoder.DecodeAhead(layouts.PicturesOf(ControllerLoading.LobbyScreen));
        }
        catch (MissingLayoutException)
        {
            // The host says so when it opens the screen.
        }
        decoder.DecodeFolderAhead("ui/lobby");
        decoder.DecodeFolderAhead("games");
    }

    /// <summary>The lobby is open and every component of it has had its first frame (its map, counters and buttons are set).</summary>
    private static bool LobbyIsBuilt(GameHost host)
    {
        if (host.CurrentScreen != ControllerLoading.LobbyScreen) return false;
        var components = host.ScreenComponents;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].Started && !components[i].IsDestroyed) return false;
        return true;
    }
}

/// <summary>Scripted input while a script drives the window, the real mouse otherwise.</summary>
public sealed class CombinedInput : IInputSource
{
    private readonly ScriptedInput _scripted;
    private readonly IInputSource _real;

    public CombinedInput(ScriptedInput scripted, IInputSource real)
    {
        _scripted = scripted;
        _real = real;
    }

    public InputFrame Read()
    {
        var real = _real.Read();
        // A scripted hold keeps the finger down until its release, whatever the real mouse does.
        if (_scripted.Idle) return real;
        var s = _scripted.Read();
        s.Text ??= real.Text;
        return s;
    }
}
