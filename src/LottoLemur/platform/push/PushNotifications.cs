using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Push;

/// <summary>Push notifications on the desktop: there is no push service to register with, so this only records the start.</summary>
public sealed class PushNotifications
{
    private readonly Logger _log;

    public PushNotifications(Logger log) => _log = log;

    public string? AppId { get; private set; }

    public bool Initialized => AppId != null;

    public void Initialize(string appId)
    {
        if (AppId == appId) return;
        AppId = appId;
        _log.Info(appId.Length == 0
            ? "push notifications: no service identifier configured"
            : "push notifications: initialised for \"" + appId + "\"");
    }
}
