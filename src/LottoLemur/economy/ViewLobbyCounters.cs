using System.Collections;
using System.Globalization;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The top bar's counters: level, progress to the next level (percentage and sliding bar) and
/// the token balance. Amounts arrive in hundredths of a token and are shown as whole tokens.
/// </summary>
public sealed class ViewLobbyCounters : ClientComponent
{
    public const float BarEmptyX = -389f;
    public const float BarUnitsPerPercent = 3.17f;
    public const float BarSlideSeconds = 1f;
    public const float CountSeconds = 1.5f;
    public const string DefaultCounterSound = "lobby_counter";

    public Element? textLevel;
    public Element? textCredits;
    public Element? textPercentage;
    public Element? barLevel;
    [Resolved(Optional = true)] public LevelParticles? particleLevel;
    [Resolved(Optional = true)] public ModalServerLogin? login;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? restoreLevel;
    public string counterSound = DefaultCounterSound;

    private long _shownCredits;
    private bool _shownCreditsValid;

    public override void Awake() => Init();

    private void Init()
    {
        if (textCredits != null) return;
        textLevel = FindElement("TextLevelNavBar");
        textCredits = FindElement("TextCreditsNavBar");
        textPercentage = FindElement("TextPercentageNavBar");
        barLevel = FindElement("BarraLevelComplete");
    }

    public override void Start()
    {
        Init();
        particleLevel?.Stop();
        if (restoreLevel == null) return;

        updatePercentatge(ParseLong(restoreLevel.getPoints()), ParseLong(restoreLevel.getInitialPointsLevel()),
            ParseLong(restoreLevel.getNextPointsLevel()));
        updateLevel(restoreLevel.getLevel());
        var balance = restoreLevel.getCreditsCounter();
        // A player created by this login counts up from zero under the welcome shower.
        if (login?.getCode() == "1" && Host.CurrentScreen != "Game") balance = "0";
        updateBalance(balance);
    }

    /// <summary>The balance label from an amount in hundredths; no animation.</summary>
    public void updateBalance(string balance)
    {
        Init();
        if (string.IsNullOrEmpty(balance))
        {
            SetCredits("", 0, false);
            return;
        }
        if (balance == "0")
        {
            SetCredits("0", 0, true);
            return;
        }
        if (!long.TryParse(balance, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hundredths))
        {
            Log.Info($"ViewLobbyCounters: balance \"{balance}\" is not a number");
            SetCredits("", 0, false);
            return;
        }
        long tokens = hundredths / 100;
        SetCredits(tokens.ToString(CultureInfo.InvariantCulture), tokens, true);
    }

    public void updateLevel(string level)
    {
        Init();
        if (textLevel?.Text != null) textLevel.Text.Content = level ?? "";
    }

    /// <summary>The percentage of the way from the level's first point to the next level's, and the bar slide.</summary>
    public void updatePercentatge(long points, long initial, long next)
    {
        Init();
        int percent = Percent(points, initial, next);
        if (textPercentage?.Text != null) textPercentage.Text.Content = percent.ToString(CultureInfo.InvariantCulture) + "%";
        goToPercentatge(percent);
    }

    public void goToPercentatge(int percent) => StartCoroutine(moveBarLevel(BarX(percent), BarSlideSeconds));

    /// <summary>Truncated towards zero, never clamped; a level with no width counts as done once reached.</summary>
    public static int Percent(long points, long initial, long next)
    {
        if (next == initial) return points >= next ? 100 : 0;
        double p = (double)(points - initial) / (next - initial) * 100.0;
        if (double.IsNaN(p)) return 0;
        return (int)Math.Clamp(Math.Truncate(p), int.MinValue, int.MaxValue);
    }

    public static float BarX(int percent) => percent * BarUnitsPerPercent + BarEmptyX;

    /// <summary>Slides the bar to posX; a target left of the bar first empties it (a level-up restarts from zero).</summary>
    public IEnumerator moveBarLevel(float posX, float duration)
    {
        Init();
        var bar = barLevel!;
        if (posX < bar.Position.X) bar.Position = new Vector2(BarEmptyX, bar.Position.Y);
        particleLevel?.Play();
        var origin = bar.Position;
        var destination = new Vector2(posX, bar.Position.Y);
        float t = 0f;
        while (t < 1f)
        {
            t += duration > 0 ? DeltaTime / duration : 1f;
            bar.Position = Easing.Lerp(origin, destination, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        particleLevel?.Stop();
    }

    /// <summary>Counts the balance label to finalCredits / 100 over 1.5 seconds, with the counter sound.</summary>
    public IEnumerator increaseBalance(long finalCredits) => Count(finalCredits, relative: false);

    /// <summary>Counts the balance label up by creditsToIncrement / 100 over 1.5 seconds.</summary>
    public IEnumerator incrementBalance(long creditsToIncrement) => Count(creditsToIncrement, relative: true);

    private IEnumerator Count(long credits, bool relative)
    {
        Init();
        Host.Audio.PlayLoop(counterSound);
        long start = ShownCredits();
        long target = relative ? start + credits / 100 : credits / 100;
        float elapsed = 0f;
        try
        {
            while (true)
            {
                elapsed += DeltaTime;
                float u = Math.Clamp(elapsed / CountSeconds, 0f, 1f);
                long shown = (long)((float)start + ((float)target - (float)start) * u);
                if (!_shownCreditsValid || shown != _shownCredits)
                    SetCredits(shown.ToString(CultureInfo.InvariantCulture), shown, true);
                if (elapsed >= CountSeconds) yield break;
                yield return null;
            }
        }
        finally
        {
            // Also when a screen change cuts the count short: the loop must not play on over the next screen.
            Host.Audio.StopLoop();
        }
    }

    /// <summary>The number the balance label shows; an empty label counts from zero.</summary>
    public long ShownCredits()
    {
        var text = textCredits?.Text?.Content ?? "";
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void SetCredits(string text, long value, bool valid)
    {
        if (textCredits?.Text != null) textCredits.Text.Content = text;
        _shownCredits = value;
        _shownCreditsValid = valid;
    }

    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>
/// Sparkles at the leading edge of the level bar while it slides. A fixed pool of elements,
/// so playing costs no allocation.
/// </summary>
public sealed class LevelParticles : ClientComponent
{
    public const int PoolSize = 18;
    public const float EmitInterval = 0.035f;
    public const float Life = 0.6f;
    public const string SparklePicture = "ui/lobby/sparkle";

    private readonly Element[] _pool = new Element[PoolSize];
    private readonly Vector2[] _velocity = new Vector2[PoolSize];
    private readonly float[] _age = new float[PoolSize];
    private int _next;
    private float _emit;
    private Element? _follow;
    private readonly Random _random = new(17);

    public bool IsPlaying { get; private set; }

    public override void Awake()
    {
        if (Element == null) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var e = new Element("Sparkle" + i) { Picture = SparklePicture, SizeDelta = new Vector2(18, 18), Active = false, RaycastTarget = false };
            Element.AddChild(e);
            _pool[i] = e;
            _age[i] = Life;
        }
    }

    public override void Start() => _follow = Host.TryFindElement("BarraLevelComplete");

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    public override void Update()
    {
        if (Element == null) return;
        float dt = DeltaTime;
        if (IsPlaying && _follow != null)
        {
            // The emitter rides the bar's right edge.
            Element.Position = new Vector2(_follow.Position.X + _follow.SizeDelta.X * (1 - _follow.Pivot.X), Element.Position.Y);
            _emit += dt;
            while (_emit >= EmitInterval)
            {
                _emit -= EmitInterval;
                Spawn();
            }
        }
        for (int i = 0; i < PoolSize; i++)
        {
            var e = _pool[i];
            if (!e.Active) continue;
            _age[i] += dt;
            if (_age[i] >= Life) { e.Active = false; continue; }
            float k = _age[i] / Life;
            e.Position += _velocity[i] * dt;
            e.Scale = new Vector2(1.1f - k);
            e.Alpha = 1f - k * k;
            e.Rotation += 240f * dt;
        }
    }

    private void Spawn()
    {
        int i = _next;
        _next = (_next + 1) % PoolSize;
        var e = _pool[i];
        _age[i] = 0;
        e.Active = true;
        e.Position = new Vector2((float)(_random.NextDouble() * 8 - 4), (float)(_random.NextDouble() * 16 - 8));
        _velocity[i] = new Vector2((float)(_random.NextDouble() * -60 - 10), (float)(_random.NextDouble() * 80 - 40));
        e.Scale = Vector2.One;
        e.Alpha = 1f;
    }
}
