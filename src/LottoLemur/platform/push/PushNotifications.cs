using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Push;

/// <summary>Push notifications on the desktop: there is no push service to register with, so this only records the start.</summary>
public static class PushNotifications
{
    public static string? AppId { get; private set; }

    public static bool Initialized => AppId != null;

    public static void Initialize(string appId)
    {
        if (AppId == appId) return;
        AppId = appId;
        Log.Info(appId.Length == 0
            ? "push notifications: no service identifier configured"
            : "push notifications: initialised for \"" + appId + "\"");
    }
}
