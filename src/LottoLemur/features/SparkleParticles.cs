using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// Sparkles drawn from a fixed pool of elements under the component's element, emitted while that
/// element is shown; the kind of emitter decides where they start and how they move. No allocation per frame.
/// </summary>
public abstract class SparkleParticles : ClientComponent
{
    public const string SparklePicture = "ui/lobby/sparkle";

    private static readonly Color4[] Tints =
    {
        new(255, 236, 150), new(255, 255, 255), new(255, 190, 90), new(255, 150, 220), new(150, 235, 255),
    };

    private Element[] _pool = Array.Empty<Element>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private float _emit;
    private int _next;
    protected readonly Random random = new(23);

    protected abstract int PoolSize { get; }
    protected abstract float EmitInterval { get; }
    protected abstract float Life { get; }
    protected virtual float Gravity => 0f;
    protected virtual float MinSize => 14f;
    protected virtual float MaxSize => 32f;

    /// <summary>Where a new sparkle starts and how fast it goes, in the element's local units.</summary>
    protected abstract (Vector2 Position, Vector2 Velocity) Start(Vector2 area);

    public override void Awake()
    {
        if (Element == null) return;
        int n = PoolSize;
        _pool = new Element[n];
        _velocity = new Vector2[n];
        _age = new float[n];
        _size = new float[n];
        for (int i = 0; i < n; i++)
        {
            var e = new Element("Sparkle" + i) { Picture = SparklePicture, Active = false, RaycastTarget = false };
            Element.AddChild(e);
            _pool[i] = e;
            _age[i] = Life;
        }
    }

    public override void Update()
    {
        if (Element is not { } root || !root.ActiveInHierarchy) return;
        float dt = DeltaTime;
        _emit += dt;
        while (_emit >= EmitInterval)
        {
            _emit -= EmitInterval;
            Spawn(root.SizeDelta);
        }
        for (int i = 0; i < _pool.Length; i++)
        {
            var e = _pool[i];
            if (!e.Active) continue;
            _age[i] += dt;
            if (_age[i] >= Life)
            {
                e.Active = false;
                continue;
            }
            float k = _age[i] / Life;
            _velocity[i].Y += Gravity * dt;
            e.Position += _velocity[i] * dt;
            // Grows in quickly, twinkles, and fades out.
            float grow = MathF.Min(1f, k * 6f);
            e.SizeDelta = new Vector2(_size[i] * grow * (1f - 0.5f * k));
            e.Alpha = 1f - k * k;
            e.Rotation += 220f * dt;
        }
    }

    private void Spawn(Vector2 area)
    {
        int i = _next;
        _next = (_next + 1) % _pool.Length;
        var (position, velocity) = Start(area);
        var e = _pool[i];
        e.Position = position;
        e.Color = Tints[random.Next(Tints.Length)];
        _velocity[i] = velocity;
        _size[i] = MinSize + (float)random.NextDouble() * (MaxSize - MinSize);
        e.SizeDelta = Vector2.Zero;
        _age[i] = 0;
        e.Active = true;
    }

    protected float Between(float min, float max) => min + (float)random.NextDouble() * (max - min);
}

/// <summary>Twinkles along the rim of the wheel (the element's width is the rim's diameter).</summary>
public sealed class RouletteRingSparkles : SparkleParticles
{
    protected override int PoolSize => 40;
    protected override float EmitInterval => 0.035f;
    protected override float Life => 0.9f;

    protected override (Vector2, Vector2) Start(Vector2 area)
    {
        float angle = Between(0, MathF.Tau);
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float radius = area.X / 2f + Between(-12f, 12f);
        return (direction * radius, direction * Between(10f, 40f));
    }
}

/// <summary>A burst of sparks from the winning segment, falling as they fade (the element's size is the burst's source).</summary>
public sealed class RoulettePrizeSparkles : SparkleParticles
{
    protected override int PoolSize => 90;
    protected override float EmitInterval => 0.012f;
    protected override float Life => 1.1f;
    protected override float Gravity => -380f;
    protected override float MinSize => 20f;
    protected override float MaxSize => 44f;

    protected override (Vector2, Vector2) Start(Vector2 area)
    {
        var at = new Vector2(Between(-area.X / 2, area.X / 2), Between(-area.Y / 2, area.Y / 2));
        float angle = Between(0f, MathF.Tau);
        return (at, new Vector2(MathF.Cos(angle), MathF.Sin(angle) + 0.35f) * Between(160f, 420f));
    }
}
