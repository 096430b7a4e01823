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
            var device = new DesktopDevice(dataDir, preferences, log);
            var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"));
            settings = settings.WithOverrides(_cli.Settings);
            settings = settings with { Development = settings.Development || _cli.Dev };
            using var service = ServiceSession.Start(settings, _cli, dataDir, _err, log);
            if (service == null) return ExitStatus.StartFailed;
            log.StackTraces = service.Settings.Development;
            // The browser starts in the background now, so that opening a game is quick later.
            var browser = new ChromiumWebViewService(
                new ChromiumOptions { ChromiumPath = _cli.Chromium, DataDirectory = dataDir, Development = service.Settings.Development }, log.Info);
            using var signals = EndOnSignals(browser, log);
            _ = browser.StartAsync();
            try
            {
                var client = new Client(service, dataDir, browser, log, preferences, device);
                return _cli.Headless ? RunHeadless(client, script) : RunWindow(client, script);
            }
            finally
            {
                try { browser.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
                catch (Exception e) { log.Error("the browser did not stop cleanly", e); }
            }
        }
        catch (Exception e) when (e is InvalidDataException or MissingLayoutException or ScriptException or StartupException)
        {
            _err.WriteLine(e.Message);
            return e is ScriptException ? ExitStatus.BadCommandLine : ExitStatus.StartFailed;
        }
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
        HttpWebRequests web)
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
        });
        ClientSession.Attach(host, client.Service.Settings);
        return host;
    }

    private int RunHeadless(Client client, string? script)
    {
        var input = new ScriptedInput();
        using var web = new HttpWebRequests(filesRoot: client.DataDir);
        var storage = new FileStorage(client.DataDir, AssetsDir());
        var host = Host(client, storage, new RealClock(), new HeadlessRenderer(storage.AssetExists), input, new SilentAudio(), web);
        var runner = script == null ? null : new ScriptRunner(host, input, script, screenshot: null);
        host.OpenScreen(FirstScreen);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        int status = Loop(host, runner, () => false, () =>
        {
            frames++;
            var wait = frame * frames - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        });
        if (_cli.DumpUi != null) UiDump.Write(host, _cli.DumpUi);
        return status;
    }

    private int RunWindow(Client client, string? script)
    {
        using var window = new DesktopWindow(AssetsDir(), client.Log);
        var scripted = new ScriptedInput();
        var input = new CombinedInput(scripted, window.Input);
        using var web = new HttpWebRequests(filesRoot: client.DataDir);
        var host = Host(client, new FileStorage(client.DataDir, AssetsDir()), new RealClock(), window.Renderer, input, window.Audio, web);
        host.AddPump(window.Audio.Pump);
        host.AddPump(new WindowNotices(host.Services.Notices).Poll);
        string? Screenshot(string path) => window.Screenshot(host, path);
        var runner = script == null ? null : new ScriptRunner(host, scripted, script, Screenshot);
        host.OpenScreen(FirstScreen);
        int status = Loop(host, runner, window.CloseRequested, () => { });
        if (_cli.Screenshot != null)
        {
            var error = window.Screenshot(host, _cli.Screenshot);
            if (error != null) { _err.WriteLine(error); status = status == 0 ? ExitStatus.StartFailed : status; }
        }
        if (_cli.DumpUi != null) UiDump.Write(host, _cli.DumpUi);
        return status;
    }

    /// <summary>The frame loop both modes share: script, frame, quit conditions.</summary>
    public const string FirstLobbyFrameLine = "first lobby frame drawn";

    private int Loop(GameHost host, ScriptRunner? runner, Func<bool> closeRequested, Action pace)
    {
        var started = Stopwatch.StartNew();
        bool lobbyShown = false;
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
            if (!lobbyShown && host.CurrentScreen == ControllerLoading.LobbyScreen)
            {
                // What a player waits for; the start-up benchmark times it from outside.
                lobbyShown = true;
                host.Log.Info(FirstLobbyFrameLine);
            }
            if (host.QuitRequested) return host.QuitStatus;
            pace();
        }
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
