using System.Diagnostics;
using LottoLemur.Core;
using LottoLemur.Platform;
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
        Directory.CreateDirectory(dataDir);
        using var fileLog = new FileLog(Path.Combine(dataDir, "logs"));
        Action<string> toFile = fileLog.Write;
        Action<string> toStdout = line => _out.WriteLine(line);
        Log.AddSink(toFile);
        Log.AddSink(toStdout);
        try
        {
            var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"));
            settings = settings.WithOverrides(_cli.Settings);
            settings = settings with { Development = settings.Development || _cli.Dev };
            using var session = ServiceSession.Start(settings, _cli, dataDir, _err);
            if (session == null) return ExitStatus.StartFailed;
            Config.Apply(session.Settings);
            Log.StackTraces = Config.development;
            // The browser starts in the background now, so that opening a game is quick later.
            var browser = new ChromiumWebViewService(
                new ChromiumOptions { ChromiumPath = _cli.Chromium, DataDirectory = dataDir, Development = Config.development }, Log.Info);
            _ = browser.StartAsync();
            try
            {
                return _cli.Headless ? RunHeadless(session, dataDir, script, browser) : RunWindow(session, dataDir, script, browser);
            }
            finally
            {
                try { browser.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
                catch (Exception e) { Log.Error("the browser did not stop cleanly", e); }
            }
        }
        catch (Exception e) when (e is InvalidDataException or MissingLayoutException or ScriptException)
        {
            _err.WriteLine(e.Message);
            return e is ScriptException ? ExitStatus.BadCommandLine : ExitStatus.StartFailed;
        }
        finally
        {
            Log.RemoveSink(toStdout);
            Log.RemoveSink(toFile);
        }
    }

    private static string AssetsDir() => Path.Combine(AppContext.BaseDirectory, "assets");

    private static HostServices Services(Storage storage, IClock clock, IRenderer renderer, IInputSource input, IAudio audio,
        HttpWebRequests web, ServiceSession session, IWebViewFactory webViews)
    {
        var dataDir = storage.PersistentDataPath;
        return new HostServices
        {
            Clock = clock,
            Renderer = renderer,
            Input = input,
            Storage = storage,
            Audio = audio,
            Web = web,
            Preferences = new FilePreferences(Path.Combine(dataDir, "preferences.json")),
            Reachability = new DesktopReachability(session.ServiceIsLocal),
            Device = new DesktopDevice(dataDir),
            WebViews = webViews,
        };
    }

    private int RunHeadless(ServiceSession session, string dataDir, string? script, IWebViewFactory webViews)
    {
        var clock = new RealClock();
        var input = new ScriptedInput();
        using var web = new HttpWebRequests();
        var storage = new Storage(dataDir, AssetsDir());
        var host = new GameHost(Services(storage, clock, new HeadlessRenderer(storage.AssetExists), input, new SilentAudio(), web, session, webViews));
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

    private int RunWindow(ServiceSession session, string dataDir, string? script, IWebViewFactory webViews)
    {
        using var window = new DesktopWindow(AssetsDir());
        var scripted = new ScriptedInput();
        var input = new CombinedInput(scripted, window.Input);
        using var web = new HttpWebRequests();
        var host = new GameHost(Services(new Storage(dataDir, AssetsDir()), new RealClock(), window.Renderer, input, window.Audio, web, session, webViews));
        host.AddPump(window.Audio.Pump);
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
    private int Loop(GameHost host, ScriptRunner? runner, Func<bool> closeRequested, Action pace)
    {
        var started = Stopwatch.StartNew();
        while (true)
        {
            if (closeRequested()) return ExitStatus.Ok;
            if (_cli.QuitAfter is { } limit && started.Elapsed.TotalSeconds >= limit) return ExitStatus.Ok;
            if (runner != null)
            {
                runner.BeforeFrame();
                if (runner.Failure != null) { _err.WriteLine(runner.Failure); Log.Info(runner.Failure); return ExitStatus.ScriptFailed; }
                if (runner.QuitRequested) return ExitStatus.Ok;
            }
            host.Frame();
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
        if (_scripted.Idle) return real;
        var s = _scripted.Read();
        s.Text ??= real.Text;
        return s;
    }
}
