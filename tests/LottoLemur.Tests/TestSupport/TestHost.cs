using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Headless;

namespace LottoLemur.Tests.TestSupport;

/// <summary>
/// A headless host on a manual clock over a temporary data directory. Screens come from the
/// client's packaged assets, or from layouts the test writes with <see cref="AddScreen"/>.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root;

    /// <param name="dataDir">A data directory P the test keeps (a client started again over the same P); by default one of its own.</param>
    /// <param name="screen">What the host draws on instead of the headless renderer (a screen that keeps its picture).</param>
    /// <param name="wake">What the host calls to end the wait for the next frame (the window's frame pace).</param>
    public TestHost(bool ownAssets = true, ComponentRegistry? registry = null, IWebRequests? web = null,
        IWebViewFactory? webViews = null, TimeProvider? wallClock = null, AtomicFileWriter? writer = null, string? dataDir = null,
        TaskScheduler? pictureWorkers = null, IRenderer? screen = null, Action? wake = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "lottolemur-test-" + Guid.NewGuid().ToString("N"));
        DataDir = dataDir ?? Path.Combine(_root, "data");
        AssetsDir = ownAssets ? Path.Combine(_root, "assets") : Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(AssetsDir, "screens", "templates"));
        Clock = new ManualClock(1f / 60f);
        Input = new ScriptedInput();
        Renderer = new HeadlessRenderer();
        Storage = new FileStorage(DataDir, AssetsDir, writer);
        Host = new GameHost(new HostServices
        {
            Clock = Clock,
            Renderer = screen ?? Renderer,
            Input = Input,
            Storage = Storage,
            Web = web,
            Preferences = new MemoryPreferences(),
            Reachability = Reachability,
            Components = registry,
            WebViews = webViews,
            WallClock = wallClock ?? TimeProvider.System,
            PictureWorkers = pictureWorkers,
            Wake = wake,
        });
    }

    public GameHost Host { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }
    public HeadlessRenderer Renderer { get; }
    public FileStorage Storage { get; }
    public SwitchableReachability Reachability { get; } = new();
    public string DataDir { get; }
    public string AssetsDir { get; }

    public void AddScreen(string name, string json) =>
        File.WriteAllText(Path.Combine(AssetsDir, "screens", name + ".json"), json);

    public void AddTemplate(string name, string json) =>
        File.WriteAllText(Path.Combine(AssetsDir, "screens", "templates", name + ".json"), json);

    /// <summary>Opens a screen and runs the frame that applies it.</summary>
    public void Open(string screen)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }

    public void Click(string element)
    {
        Input.Click(Host.CenterOf(Host.FindElement(element)));
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
