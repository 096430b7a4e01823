using System.Collections;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// A behaviour of the client. Hooks: <see cref="Awake"/> when created, <see cref="Start"/> on
/// its first frame, <see cref="Update"/> every frame, <see cref="OnDestroy"/> when discarded.
/// Registered under <see cref="Name"/> (the class name unless given) and found by it. Members marked
/// <see cref="ResolvedAttribute"/> are supplied by the host just before <see cref="Start"/>.
/// </summary>
public abstract class Component
{
    private GameHost? _host;

    /// <summary>The name other components find this one by.</summary>
    public string Name { get; internal set; } = "";

    public bool IsAttached => _host != null;

    public GameHost Host => _host ?? throw new InvalidOperationException($"component {GetType().Name} is not attached to a host");
    internal void Attach(GameHost host) => _host = host;

    /// <summary>The element this component was attached to by its layout, if any.</summary>
    public Element? Element { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    public bool IsPersistent { get; internal set; }
    internal bool Started;

    /// <summary>Creation hook: runs as soon as the component exists.</summary>
    public virtual void Awake() { }
    /// <summary>Runs once, at the beginning of the component's first frame.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    protected float DeltaTime => Host.Clock.DeltaTime;

    /// <summary>The host's log.</summary>
    protected Logger Log => Host.Log;

    /// <summary>Starts a resumable task owned by this component; it first runs on the next frame.</summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => Host.Tasks.Start(this, routine);

    public void StopCoroutine(TaskHandle? handle) => handle?.Stop();

    public void StopAllCoroutines() => Host.Tasks.StopAll(this);

    /// <summary>The component registered under T's name, among the persistent ones and the current screen's; throws naming what is missing.</summary>
    public T Find<T>() where T : Component => Host.Find<T>();

    /// <summary>The same, or null where the screen lacks it.</summary>
    public T? TryFind<T>() where T : Component => Host.TryFind<T>();

    /// <summary>An element by name or path suffix; under this component's element first, then the screen.</summary>
    public Element FindElement(string nameOrPath) =>
        Element?.FindDescendant(nameOrPath) ?? Host.FindElement(nameOrPath);

    /// <summary>Keeps this component (and its element tree) alive across screen changes.</summary>
    public void DontDestroyOnLoad() => Host.MakePersistent(this);

    /// <summary>
    /// The persistence rule: the first instance of a name becomes persistent; a later one
    /// (created when its screen opens again) discards itself at once. True for the first.
    /// </summary>
    protected bool KeepFirstInstance()
    {
        var first = Host.TryFindPersistent(Name);
        if (first != null && !ReferenceEquals(first, this))
        {
            Destroy();
            return false;
        }
        DontDestroyOnLoad();
        return true;
    }

    public void Destroy() => Host.DestroyComponent(this);
}
