using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// The banner's queue and state, one per client session: messages waiting, the one on screen, and
/// where the banner is. The screen's <see cref="MyNotifications"/> component moves and draws it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "CallNotification and callNotification are the names other parts of the client use")]
public sealed class NotificationQueue
{
    public readonly List<string> listaNotifikacija = new();
    public readonly List<float> listaTimera = new();
    public float timer;
    public bool callNotification;
    public Vector2 startingPosition;
    public Vector2 wantedPosition;
    public Vector2 currentPos;
    public Vector3 velocity3;
    internal bool positioned;

    /// <summary>Queues a message; the same text already queued or on screen is ignored.</summary>
    public void CallNotification(string message, float duration)
    {
        if (listaNotifikacija.Contains(message)) return;
        listaNotifikacija.Add(message);
        listaTimera.Add(duration);
        if (!callNotification) callNotification = true;
    }

    public void cleanList()
    {
        listaNotifikacija.Clear();
        listaTimera.Clear();
        // A message cut short leaves no half-spent timer or mid-screen banner to the next one.
        timer = 0;
        currentPos = startingPosition;
        velocity3 = Vector3.Zero;
    }
}

/// <summary>
/// Short messages in a banner that slides down from above the top edge, stays, and slides back
/// up; messages queue and show one after the other. Drawn after everything else. The queue and
/// the banner's state belong to the client session; the component of the current screen moves and draws it.
/// </summary>
public sealed class MyNotifications : ClientComponent
{
    public const float SmoothTime = 0.35f;
    public const string BackgroundPicture = "ui/lobby/banner";
    public const string ArrivalSound = "notification";
    public const string HitAreaName = "NotificationBanner";

    /// <summary>The screen in the banner's units: pixels of the design screen, y down.</summary>
    public static readonly (int Width, int Height) ScreenSize = ((int)ElementLayout.DesignSize.X, (int)ElementLayout.DesignSize.Y);

    public Color4 textColor = new(255, 255, 255);
    public FontWeight textWeight = FontWeight.Black;

    private NotificationQueue Q => MyNotifications;

    private Element? _hitArea;
    private Action<IRenderer>? _draw;
    private bool _drawing;

    public override void Awake()
    {
        var (w, h) = ScreenSize;
        var q = MyNotifications;
        q.startingPosition = new Vector2(w / 2, -(h / 5));
        q.wantedPosition = new Vector2(w / 2, h / 20);
        if (!q.positioned)
        {
            q.currentPos = q.startingPosition;
            q.positioned = true;
        }
        // An invisible button over the banner, so a tap on it does not reach the screen below.
        _hitArea = new Element(HitAreaName)
        {
            Active = false,
            RaycastTarget = true,
            Button = new ButtonBehaviour { PressedTint = Color4.White },
            Anchor = new Vector2(0, 1),
            Pivot = new Vector2(0.5f, 1f),
        };
        _hitArea.Button.Click += clickNotification;
        Host.ScreenRoot?.AddChild(_hitArea);
        _draw = Draw;
        Host.AfterDraw += _draw;
    }

    public override void OnDestroy()
    {
        if (_draw != null) Host.AfterDraw -= _draw;
        _hitArea?.RemoveFromParent();
    }

    public override void Update()
    {
        if (!Q.callNotification || Q.listaNotifikacija.Count == 0)
        {
            Q.callNotification = Q.callNotification && Q.listaNotifikacija.Count > 0;
            _drawing = false;
            if (_hitArea != null) _hitArea.Active = false;
            return;
        }
        Q.callNotification = pushNotification(Q.listaNotifikacija[0], Q.listaTimera[0], DeltaTime);
    }

    /// <summary>One step of the message on screen; false once the queue has run empty.</summary>
    private bool pushNotification(string message, float duration, float frameTime)
    {
        if (Q.timer <= 0)
        {
            Q.timer = duration;
            Host.Audio.PlayClip(ArrivalSound);
            _drawing = false;
            if (_hitArea != null) _hitArea.Active = false;
            return true;
        }
        var target = Q.timer < 1 ? Q.startingPosition : Q.wantedPosition;
        var v = new Vector2(Q.velocity3.X, Q.velocity3.Y);
        Q.currentPos = Easing.SmoothDamp(Q.currentPos, target, ref v, SmoothTime, frameTime);
        Q.velocity3 = new Vector3(v, 0);

        var (w, h) = BannerSize();
        if (_hitArea != null)
        {
            _hitArea.Active = true;
            _hitArea.SizeDelta = new Vector2(w, h);
            _hitArea.Position = new Vector2(Q.currentPos.X, -Q.currentPos.Y);
            _hitArea.SetAsLastSibling();
        }
        _drawing = true;

        Q.timer -= frameTime;
        if (Q.timer <= 0)
        {
            Q.listaNotifikacija.RemoveAt(0);
            Q.listaTimera.RemoveAt(0);
            if (Q.listaNotifikacija.Count == 0)
            {
                _drawing = false;
                if (_hitArea != null) _hitArea.Active = false;
                return false;
            }
            Q.timer = 0;
            return pushNotification(Q.listaNotifikacija[0], Q.listaTimera[0], frameTime);
        }
        return true;
    }

    /// <summary>A tap on the banner starts its slide-back at once.</summary>
    public void clickNotification()
    {
        Log.Info("CLICK NOTI");
        if (Q.callNotification) Q.timer = 1;
    }

    /// <summary>The banner rectangle: left, top, width, height in screen pixels.</summary>
    public RectF BannerRect()
    {
        var (w, h) = BannerSize();
        return new RectF(Q.currentPos.X - w * 0.5f, Q.currentPos.Y, w, h);
    }

    private static (float W, float H) BannerSize()
    {
        var (sw, sh) = ScreenSize;
        return (sw / 1.8f, sh / 6);
    }

    public static int FontSize() => (int)MathF.Round(ScreenSize.Height / 500f * 19f);

    private void Draw(IRenderer renderer)
    {
        if (!_drawing || !Q.callNotification || Q.listaNotifikacija.Count == 0) return;
        var r = BannerRect();
        var texture = renderer.GetPicture(BackgroundPicture);
        var source = texture != null ? new RectF(0, 0, texture.Width, texture.Height) : default;
        renderer.DrawQuad(texture, source, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), Vector2.Zero, 0,
            texture != null ? Color4.White : new Color4(60, 20, 120, 235), 0.3f);
        var message = Q.listaNotifikacija[0];
        float size = FontSize();
        var measured = renderer.MeasureText(message, textWeight, size);
        // A long message is set smaller rather than spill out of the banner.
        float room = r.Width * 0.92f;
        if (measured.X > room)
        {
            size *= room / measured.X;
            measured = renderer.MeasureText(message, textWeight, size);
        }
        var at = new Vector2(r.X + (r.Width - measured.X) / 2, r.Y + (r.Height - size) / 2);
        renderer.DrawText(message, textWeight, size, at + new Vector2(2, 2), Vector2.Zero, 0, new Color4(40, 0, 70, 160));
        renderer.DrawText(message, textWeight, size, at, Vector2.Zero, 0, textColor);
    }
}
