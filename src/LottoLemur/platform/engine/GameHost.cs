using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>The outside world as the host and its components reach it.</summary>
public sealed class HostServices
{
    public required IClock Clock { get; init; }
    public required IRenderer Renderer { get; init; }
    public required IInputSource Input { get; init; }
    public required IStorage Storage { get; init; }
    public IAudio Audio { get; init; } = new SilentAudio();
    public IWebRequests? Web { get; init; }
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public INetworkReachability Reachability { get; init; } = new SwitchableReachability();
    public IDeviceInfo? Device { get; init; }
    public ComponentRegistry? Components { get; init; }
    /// <summary>Makes the embedded web views; null where there is no browser (tests, benchmarks).</summary>
    public IWebViewFactory? WebViews { get; init; }
    /// <summary>Where this client's log lines go.</summary>
    public Logger Log { get; init; } = new();
    /// <summary>The platform's pause, resume and focus notices (the desktop maps its window's to them).</summary>
    public ApplicationNotices Notices { get; init; } = new();
    /// <summary>The date and time of day, for what must follow the wall clock rather than the frames (time away).</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
    /// <summary>
    /// Where downloaded pictures are decoded, away from the frame (the window's host: the thread pool); null decodes
    /// them on the frame's own thread, at once (headless runs and tests, which count frames).
    /// </summary>
    public TaskScheduler? PictureWorkers { get; init; }
    /// <summary>
    /// Ends the wait for the next frame, from any thread: work a frame is waiting on (a screen's layout read on a
    /// worker) has finished. Null where frames do not wait (headless runs, tests).
    /// </summary>
    public Action? Wake { get; init; }

    /// <summary>Runs work on the thread pool and ends the wait for the next frame once it ends, however it ends.</summary>
    public Task<T> RunThenWake<T>(Func<T> work)
    {
        var wake = Wake;
        return Task.Run(() =>
        {
            try { return work(); }
            finally { wake?.Invoke(); }
        });
    }

    /// <inheritdoc cref="RunThenWake{T}(Func{T})"/>
    public Task RunThenWake(Action work) => RunThenWake(() => { work(); return true; });
}

/// <summary>
/// One thread, one frame loop. Each frame: read input, step the clock, update every live
/// component, step the resumable tasks, apply a requested screen change, draw.
/// </summary>
public sealed class GameHost
{
    private readonly List<Component> _persistent = new();
    private readonly List<Component> _screen = new();
    private readonly List<Component> _updating = new();
    private readonly List<Element> _persistentRoots = new();
    // The frame in which the pictures no tree names are let go: the one after a screen opens, once its components have started.
    private long _releasePicturesAt = -1;
    private readonly HashSet<string> _namedPictures = new(StringComparer.Ordinal);
    private readonly UnshownPictures _unshown = new();
    private readonly List<Action> _pumps = new();
    private readonly ElementDrawer _drawer;
    private readonly FramePresenter? _presenter;
    private readonly ChangeSignal _changes = new();
    private bool _wholeFrameRequested;
    private readonly PointerDispatcher _pointer;
    private string? _requestedScreen;
    private ScreenOpening? _asyncOpening;
    private readonly CollaboratorResolver _resolver;

    public GameHost(HostServices services)
    {
        Services = services;
        Clock = services.Clock;
        // A screen that keeps its picture gets only the frames that change it; any other renderer draws every frame.
        if (services.Renderer is IRetainedRenderer retained) _presenter = new FramePresenter(services.Renderer, retained);
        var renderer = new HostRenderer(services.Renderer, () => _presenter?.Record);
        Renderer = renderer;
        Tasks = new TaskRunner(Clock, services.Log);
        _resolver = new CollaboratorResolver(this);
        Tweens = new Tweens(Clock);
        Registry = services.Components ?? ComponentRegistry.FromAssembly(typeof(GameHost).Assembly);
        Layouts = new LayoutLoader(path => services.Storage.AssetExists(path) ? services.Storage.ReadAssetText(path) : null);
        // Drawn through the host's renderer, which notes the textures a frame shows (the overlays' too), as the
        // frame record does where frames are recorded.
        _drawer = new ElementDrawer(renderer);
        if (services.Renderer is IPictureCache)
        {
            renderer.Shown = _unshown.Shown;
            if (_presenter != null) _presenter.Record.Shown = _unshown.Shown;
        }
        _pointer = new PointerDispatcher(this);
        if (services.Web != null) _pumps.Add(services.Web.Poll);
    }

    public HostServices Services { get; }
    public IClock Clock { get; }
    /// <summary>The renderer for pictures, textures and measures (drawing is the host's own, at the end of each frame).</summary>
    public IRenderer Renderer { get; }
    /// <summary>Raised by every change to what the element trees show (see <see cref="ChangeSignal"/>).</summary>
    public ChangeSignal Changes => _changes;
    /// <summary>What the last frame showed on a screen that keeps its picture: nothing new, some parts, or a whole frame.</summary>
    public FrameKind LastFrame => _presenter?.LastFrame ?? FrameKind.Whole;
    /// <summary>Whether the last frame kept the picture before it because a screen opened in it (shown from the next frame on).</summary>
    public bool LastFrameHeld { get; private set; }
    /// <summary>The parts the last frame drew again (design units), when it drew parts.</summary>
    public IReadOnlyList<RectF> LastFrameParts => _presenter?.LastParts ?? Array.Empty<RectF>();
    public TaskRunner Tasks { get; }
    public Logger Log => Services.Log;
    public Tweens Tweens { get; }
    /// <summary>What the layers above the engine keep per host (the client session).</summary>
    public HostContext Context { get; } = new();
    public ComponentRegistry Registry { get; }
    public LayoutLoader Layouts { get; }
    public InputState Input { get; } = new();
    /// <summary>The layers the back key acts on, topmost first.</summary>
    public BackKeyLayers BackKey { get; } = new();
    public IStorage Storage => Services.Storage;
    public IPreferences Preferences => Services.Preferences;
    public IAudio Audio => Services.Audio;
    public IWebRequests Web => Services.Web ?? throw new InvalidOperationException("this host has no web requests");

    /// <summary>The current screen's name, or null before the first screen opens.</summary>
    public string? CurrentScreen { get; private set; }
    public Element? ScreenRoot { get; private set; }
    public Color4 Background { get; private set; } = Color4.Black;
    public long FrameCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public int QuitStatus { get; private set; }

    /// <summary>Raised at the end of a frame in which a screen was opened.</summary>
    public event Action<string>? ScreenOpened;
    /// <summary>Runs after the element trees are drawn (overlays such as the web view's picture).</summary>
    public event Action<IRenderer>? AfterDraw;

    public IReadOnlyList<Component> PersistentComponents => _persistent;
    public IReadOnlyList<Component> ScreenComponents => _screen;
    public IReadOnlyList<Element> PersistentRoots => _persistentRoots;

    /// <summary>Something the host runs at the start of every frame, on the main thread (pollers, web view events).</summary>
    public void AddPump(Action pump) => _pumps.Add(pump);

    public void RemovePump(Action pump) => _pumps.Remove(pump);

    /// <summary>The next frame is drawn whole, changed or not (a screenshot, a window that lost its picture).</summary>
    public void RequestWholeFrame() => _wholeFrameRequested = true;

    public void Quit(int status = 0)
    {
        QuitRequested = true;
        QuitStatus = status;
    }

    // ---- screens ----

    /// <summary>Opens a screen at the end of this frame.</summary>
    public void OpenScreen(string name)
    {
        if (!Layouts.ScreenExists(name)) throw new MissingLayoutException($"no screen named \"{name}\"");
        _requestedScreen = name;
    }

    /// <summary>Opens a screen on a later frame; the layout is read in the background meanwhile.</summary>
    public ScreenOpening OpenScreenAsync(string name)
    {
        if (!Layouts.ScreenExists(name)) throw new MissingLayoutException($"no screen named \"{name}\"");
        var op = new ScreenOpening(name, FrameCount, Services.RunThenWake(() => Layouts.LoadScreen(name)));
        _asyncOpening = op;
        return op;
    }

    /// <summary>True when a screen opened.</summary>
    private bool ApplyScreenChange()
    {
        ScreenLayout? layout = null;
        if (_requestedScreen != null)
        {
            layout = Layouts.LoadScreen(_requestedScreen);
            _requestedScreen = null;
            _asyncOpening?.Cancel();
            _asyncOpening = null;
        }
        else if (_asyncOpening is { } op && op.FrameStarted < FrameCount && op.Loading.IsCompleted)
        {
            _asyncOpening = null;
            layout = op.Loading.GetAwaiter().GetResult();
            op.Done = true;
        }
        if (layout == null) return false;

        foreach (var c in _screen.ToArray()) DestroyComponent(c);
        _screen.Clear();
        ScreenRoot?.AttachSignal(null);
        ScreenRoot = layout.Root;
        ScreenRoot.Owner = this;
        ScreenRoot.AttachSignal(_changes);
        _changes.Mark();
        Background = layout.Background;
        CurrentScreen = layout.Name;
        foreach (var (name, element) in layout.Components) CreateComponent(name, element);
        PrefillCollaborators(_screen);
        _releasePicturesAt = FrameCount + 1;
        ScreenOpened?.Invoke(layout.Name);
        return true;
    }

    // ---- components ----

    /// <summary>
    /// Creates a component of the current screen (or a free one when no screen is open) and runs its creation hook.
    /// "Name:Class" makes a component of the class registered under the name, so a screen's derived class (a
    /// lobby's variant) is found under its base's name.
    /// </summary>
    public Component CreateComponent(string name, Element? element = null)
    {
        int colon = name.IndexOf(':');
        return colon < 0
            ? AddComponent(Registry.Create(name), element, name)
            : AddComponent(Registry.Create(name[(colon + 1)..]), element, name[..colon]);
    }

    public T AddComponent<T>(T component, Element? element = null, string? name = null) where T : Component
    {
        component.Attach(this);
        component.Name = name ?? component.GetType().Name;
        component.Element = element;
        _screen.Add(component);
        component.Awake();
        return component;
    }

    internal void MakePersistent(Component c)
    {
        if (c.IsPersistent || c.IsDestroyed) return;
        c.IsPersistent = true;
        _screen.Remove(c);
        _persistent.Add(c);
        // The component's element tree leaves the screen with it.
        if (c.Element is { } e && !ReferenceEquals(e, ScreenRoot))
        {
            e.RemoveFromParent();
            e.Owner = c;
            _persistentRoots.Add(e);
            e.AttachSignal(_changes);
            _changes.Mark();
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Tasks.StopAll(c);
        BackKey.Forget(c);
        _screen.Remove(c);
        _persistent.Remove(c);
        if (c.Element is { } e && _persistentRoots.Remove(e))
        {
            e.Owner = null;
            e.AttachSignal(null);
            _changes.Mark();
        }
        try { c.OnDestroy(); }
        catch (Exception ex) { Log.Error($"{c.Name}.OnDestroy failed", ex); }
    }

    /// <summary>Removes an element subtree and destroys the components attached inside it.</summary>
    public void DestroyElement(Element e)
    {
        foreach (var c in _screen.ToArray())
            if (c.Element != null && c.Element.IsWithin(e)) DestroyComponent(c);
        e.RemoveFromParent();
    }

    /// <summary>Instantiates a template under a parent and creates the components its nodes carry.</summary>
    public Element Instantiate(string template, Element parent, string? name = null)
    {
        var (root, components) = Layouts.LoadTemplate(template);
        if (name != null) root.Name = name;
        parent.AddChild(root);
        var created = new List<Component>(components.Count);
        foreach (var (component, element) in components) created.Add(CreateComponent(component, element));
        PrefillCollaborators(created);
        return root;
    }

    // Before their first frame, components already see the collaborators that exist, so a call
    // made on them in the frame their screen opened finds them ready.
    private void PrefillCollaborators(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && !components[i].Started) _resolver.Prefill(components[i]);
    }

    public Component? TryFindPersistent(string name)
    {
        foreach (var c in _persistent) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The live component registered under a name, when it is of the given type.</summary>
    public Component? TryFind(string name, Type type)
    {
        foreach (var c in _persistent) if (c.Name == name && !c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        foreach (var c in _screen) if (c.Name == name && !c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The component registered under T's name, or null.</summary>
    public T? TryFind<T>() where T : Component => (T?)TryFind(typeof(T).Name, typeof(T));

    /// <summary>The component registered under T's name; throws naming what is missing.</summary>
    public T Find<T>() where T : Component =>
        TryFind<T>() ?? throw new MissingComponentException(
            $"component \"{typeof(T).Name}\" not found among the persistent components nor those of screen \"{CurrentScreen ?? "(none)"}\"");

    // ---- elements ----

    /// <summary>An element by name or path suffix: the current screen first, then the persistent trees.</summary>
    public Element? TryFindElement(string nameOrPath, bool activeOnly = false)
    {
        var hit = ScreenRoot?.FindDescendant(nameOrPath, activeOnly);
        if (hit != null) return hit;
        foreach (var root in _persistentRoots)
        {
            hit = root.FindDescendant(nameOrPath, activeOnly);
            if (hit != null) return hit;
        }
        return null;
    }

    public Element FindElement(string nameOrPath) =>
        TryFindElement(nameOrPath) ?? throw new MissingElementException(
            $"element \"{nameOrPath}\" not found in screen \"{CurrentScreen ?? "(none)"}\" nor in the persistent components");

    /// <summary>The element trees in drawing order: the screen, then the persistent overlays.</summary>
    internal IEnumerable<Element> DrawRoots()
    {
        if (ScreenRoot != null) yield return ScreenRoot;
        foreach (var r in _persistentRoots) yield return r;
    }

    // ---- the frame ----

    public void Frame()
    {
        FrameCount++;
        Input.Frame = Services.Input.Read();
        Input.PressedElement = null;
        Clock.Tick();
        for (int i = 0; i < _pumps.Count; i++)
        {
            try { _pumps[i](); }
            catch (Exception e) { Log.Error("Frame pump failed", e); }
        }
        _pointer.Dispatch(Input.Frame, Clock.UnscaledDeltaTime);
        Input.BackTaken = Input.Frame.BackPressed && BackKey.Dispatch(DrawRoots(), Log);

        _updating.Clear();
        _updating.AddRange(_persistent);
        _updating.AddRange(_screen);
        for (int i = 0; i < _updating.Count; i++)
        {
            var c = _updating[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    _resolver.Resolve(c);
                    c.Start();
                }
                if (!c.IsDestroyed) c.Update();
            }
            catch (Exception e) { Log.Error($"{c.Name} failed", e); }
        }

        Tasks.Step();
        if (FrameCount == _releasePicturesAt) ReleaseUnnamedPictures();
        bool opened = ApplyScreenChange();
        if (_presenter != null)
        {
            // A screen that opened in this frame is first shown once its components have started, in the next: what
            // they set up is not shown half done, and their first work (the loading's first request) is not held up
            // by drawing it. The picture on screen stays what it was meanwhile.
            LastFrameHeld = opened;
            if (opened)
            {
                _presenter.Hold();
                return;
            }
            _presenter.Present(this, _changes.Changed, _wholeFrameRequested, AfterDraw);
            _changes.Clear();
            _wholeFrameRequested = false;
            if (_presenter.LastFrame != FrameKind.Unchanged) FrameShown();
            return;
        }
        Layout();
        Draw();
        FrameShown();
    }

    /// <summary>
    /// The textures of the screen that closed go, but those the trees still name (the persistent overlays', the new
    /// screen's): a picture shown again later is loaded again.
    /// </summary>
    private void ReleaseUnnamedPictures()
    {
        if (Services.Renderer is not IPictureCache cache) return;
        _namedPictures.Clear();
        if (ScreenRoot != null) NamePictures(ScreenRoot);
        for (int i = 0; i < _persistentRoots.Count; i++) NamePictures(_persistentRoots[i]);
        cache.KeepOnly(_namedPictures);
    }

    private void FrameShown()
    {
        if (Services.Renderer is IPictureCache cache) _unshown.FrameShown(cache);
    }

    private void NamePictures(Element e)
    {
        if (e.Picture != null) _namedPictures.Add(e.Picture);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) NamePictures(children[i]);
    }

    /// <summary>Lays out every tree (also done before drawing; tests call it to read positions).</summary>
    public void Layout()
    {
        if (ScreenRoot != null) ElementLayout.LayoutRoot(ScreenRoot);
        for (int i = 0; i < _persistentRoots.Count; i++) ElementLayout.LayoutRoot(_persistentRoots[i]);
    }

    private void Draw()
    {
        Renderer.BeginFrame(Background);
        _drawer.BeginFrame();
        if (ScreenRoot != null) _drawer.Draw(ScreenRoot);
        for (int i = 0; i < _persistentRoots.Count; i++) _drawer.Draw(_persistentRoots[i]);
        AfterDraw?.Invoke(Renderer);
        Renderer.EndFrame();
    }

    /// <summary>The whole picture of this moment on another renderer (the trees, then the overlays), as a frame draws it.</summary>
    internal void DrawWhole(IRenderer renderer)
    {
        Layout();
        var drawer = new ElementDrawer(renderer);
        renderer.BeginFrame(Background);
        if (ScreenRoot != null) drawer.Draw(ScreenRoot);
        for (int i = 0; i < _persistentRoots.Count; i++) drawer.Draw(_persistentRoots[i]);
        AfterDraw?.Invoke(renderer);
        renderer.EndFrame();
    }

    /// <summary>Runs frames until the condition holds; false when the frame limit is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>The topmost element that stops the pointer at a design-space point.</summary>
    public Element? HitTest(Vector2 designPoint) => _pointer.HitTest(designPoint);

    /// <summary>The centre of an element on the design screen (after layout).</summary>
    public Vector2 CenterOf(Element e)
    {
        Layout();
        var b = ElementLayout.DesignBounds(e);
        return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
    }
}

/// <summary>An asynchronous screen open; done once the screen has replaced the previous one.</summary>
public sealed class ScreenOpening : IWaitable
{
    internal ScreenOpening(string name, long frame, Task<ScreenLayout> loading)
    {
        Name = name;
        FrameStarted = frame;
        Loading = loading;
    }

    public string Name { get; }
    internal long FrameStarted { get; }
    internal Task<ScreenLayout> Loading { get; }
    public bool Done { get; internal set; }
    public bool Cancelled { get; private set; }
    public bool IsDone => Done || Cancelled;
    internal void Cancel() => Cancelled = true;
}
