using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Push;
using LottoLemur.Platform.Social;

namespace LottoLemur.Core;

/// <summary>
/// Everything one client session holds besides its components: the build settings, the values
/// screens hand each other, the language table, the banner's queue and the push registration.
/// Carried by the host, so two clients in one process never share any of it.
/// </summary>
public sealed class ClientSession
{
    public ClientSession(BuildSettings settings, Logger log)
    {
        Settings = settings;
        Config = new Config(settings);
        Languaje = new Languaje(log);
        Push = new PushNotifications(log);
    }

    public BuildSettings Settings { get; }
    public Config Config { get; }
    public GameInfo GameInfo { get; } = new();
    public Languaje Languaje { get; }
    public NotificationQueue MyNotifications { get; } = new();
    public PushNotifications Push { get; }

    /// <summary>Gives a host its session, and the platform stand-ins the settings they need.</summary>
    public static ClientSession Attach(GameHost host, BuildSettings settings)
    {
        var session = new ClientSession(settings, host.Log);
        host.Context.Set(session);
        host.Context.Set(new SocialNetworkSettings(session.Config.graphUrl));
        return session;
    }

    /// <summary>The session a host carries; a host given none gets one with default settings (tests, tools).</summary>
    public static ClientSession Of(GameHost host) =>
        host.Context.TryGet<ClientSession>(out var session) ? session : Attach(host, new BuildSettings());
}

public static class GameHostSessionExtensions
{
    public static ClientSession Session(this GameHost host) => ClientSession.Of(host);
}

/// <summary>A component of this client: reaches its session's state under the names the system uses.</summary>
public abstract class ClientComponent : Component
{
    protected ClientSession Session => ClientSession.Of(Host);
    protected Config Config => Session.Config;
    protected GameInfo GameInfo => Session.GameInfo;
    protected Languaje Languaje => Session.Languaje;
    protected NotificationQueue MyNotifications => Session.MyNotifications;
}
