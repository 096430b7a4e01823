/*
 * Builds the moving pieces in the constructor from named and tagged elements under a canvas, then
 * animates them only when Step is called with the elapsed seconds. SetParticles switches the
 * bursts on or off and must turn them on before Step will move them. Confetti and rays advance on
 * every Step, whether or not ShowConfetti has made the layers active. Each burst loops through a
 * wait, a flight and a restart with new random values.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>
/// What moves behind the in-game pop-ups: two layers of fluttering confetti that fall and wrap round,
/// fireworks bursting from the elements tagged "Particle", and two rings of rays turning. Every piece is
/// made once, when the pop-ups are set up, so a celebration allocates nothing while it plays.
/// </summary>
public sealed class CelebrationEffects
{
    public const string ParticleTag = "Particle";
    public const string SparkPicture = "ui/lobby/sparkle";
    /// <summary>How fast the confetti layers fall, in design units per second.</summary>
    public const float CONFETTI_SPEED = 200f;
    /// <summary>A layer whose position falls below this is put back above the screen.</summary>
    public const float CONFETTI_BOTTOM = -600f;
    public const float CONFETTI_TOP = 652f;

    /// <summary>
    /// 42 is six times the seven palette colours, so each colour appears exactly six times in a
    /// layer.
    /// </summary>
    private const int PiecesPerLayer = 42;
    private const int SparksPerBurst = 16;
    private const float BurstLife = 1.2f;

    private static readonly Color4[] Palette =
    [
        new(255, 211, 77), new(255, 92, 141), new(92, 214, 255), new(124, 247, 176), new(190, 120, 255), new(255, 255, 255), new(255, 140, 60),
    ];

    /// <summary>
    /// The fixed seed makes the random sequence repeat from run to run, so adding or reordering
    /// draws changes every later value.
    /// </summary>
    private readonly Random _random = new(20240611);
    private readonly Element[] _layers;
    private readonly List<Piece> _pieces = new();
    private readonly List<Burst> _bursts = new();
    private readonly Element? _rays;
    private readonly Element? _rays2;
    private float _time;

    private sealed class Piece
    {
        public required Element Element;
        public float Spin;
        public float Flutter;
        public float Phase;
        /// <summary>
        /// Kept apart from the element because Step overwrites SizeDelta.X; scaling the current
        /// width instead would shrink the piece for good.
        /// </summary>
        public float Width;
    }

    private sealed class Burst
    {
        public required Element Origin;
        public required Element[] Sparks;
        public required Vector2[] Velocity;
        /// <summary>
        /// Restart scatters around this fixed point, so the offsets never add up and a burst cannot
        /// drift away.
        /// </summary>
        public Vector2 Home;
        public float Age;
        public float Wait;
    }

    public CelebrationEffects(Element canvas)
    {
        // A layer that is not found is dropped here, so the array may hold fewer than two.
        _layers = new[] { canvas.FindDescendant("Confetti1"), canvas.FindDescendant("Confetti2") }.OfType<Element>().ToArray();
        foreach (var layer in _layers) FillConfetti(layer);
        // ToList finishes the walk first, because MakeBurst adds children to the same tree.
        foreach (var e in canvas.SelfAndDescendants().ToList())
            if (ParticleTag.Equals(e.Tag)) _bursts.Add(MakeBurst(e));
        _rays = canvas.FindDescendant("RaysPopUpInGame");
        _rays2 = canvas.FindDescendant("RaysPopUpInGame2");
    }

    public IReadOnlyList<Element> ConfettiLayers => _layers;

    /// <summary>The elements tagged "Particle": on while pop-ups are up, off otherwise.</summary>
    public IEnumerable<Element> Particles => _bursts.Select(b => b.Origin);

    public bool ParticlesOn { get; private set; }

    /// <summary>
    /// Turning on restarts every burst, even if already on, with waits of up to 0.8 seconds so that
    /// they do not fire together.
    /// </summary>
    public void SetParticles(bool on)
    {
        ParticlesOn = on;
        foreach (var b in _bursts)
        {
            b.Origin.Active = on;
            if (on) Restart(b, _random.NextSingle() * 0.8f);
        }
    }

    public void ShowConfetti(bool shown)
    {
        foreach (var l in _layers) l.Active = shown;
    }

    /// <summary>One frame of motion: the layers fall (wrapping round), pieces flutter, bursts fly, rays turn.</summary>
    public void Step(float dt)
    {
        _time += dt;
        foreach (var layer in _layers)
        {
            var p = layer.Position;
            p.Y -= CONFETTI_SPEED * dt;
            // The full drop is 1252 units, about 6.3 seconds. Any overshoot is discarded.
            if (p.Y < CONFETTI_BOTTOM) p.Y = CONFETTI_TOP;
            layer.Position = p;
        }
        foreach (var piece in _pieces)
        {
            piece.Element.Rotation += piece.Spin * dt;
            // Turning over in the air: the piece's width swings through zero and back.
            piece.Element.SizeDelta = new Vector2(piece.Width * MathF.Abs(MathF.Cos(_time * piece.Flutter + piece.Phase)) + 1f, piece.Element.SizeDelta.Y);
        }
        if (ParticlesOn) foreach (var b in _bursts) StepBurst(b, dt);
        if (_rays != null) _rays.Rotation += 10f * dt;
        if (_rays2 != null) _rays2.Rotation -= 16f * dt;
    }

    private void FillConfetti(Element layer)
    {
        var size = layer.SizeDelta;
        for (int i = 0; i < PiecesPerLayer; i++)
        {
            float w = 8 + _random.NextSingle() * 8, h = 14 + _random.NextSingle() * 12;
            var e = new Element("Confetto" + i)
            {
                HasImage = true,
                Color = Palette[i % Palette.Length],
                SizeDelta = new Vector2(w, h),
                Position = new Vector2((_random.NextSingle() - 0.5f) * size.X, (_random.NextSingle() - 0.5f) * size.Y),
                Rotation = _random.NextSingle() * 360f,
                Roundness = i % 3 == 0 ? 1f : 0.2f,
                RaycastTarget = false,
            };
            layer.AddChild(e);
            _pieces.Add(new Piece { Element = e, Spin = (_random.NextSingle() - 0.5f) * 360f, Flutter = 3f + _random.NextSingle() * 5f, Phase = _random.NextSingle() * 6.3f, Width = w });
        }
    }

    /// <summary>
    /// Velocities stay zero until Restart fills them, which SetParticles(true) does before
    /// StepBurst can run.
    /// </summary>
    private Burst MakeBurst(Element origin)
    {
        var sparks = new Element[SparksPerBurst];
        for (int i = 0; i < SparksPerBurst; i++)
        {
            sparks[i] = new Element("Spark" + i) { Picture = SparkPicture, SizeDelta = new Vector2(26, 26), RaycastTarget = false };
            origin.AddChild(sparks[i]);
        }
        return new Burst { Origin = origin, Sparks = sparks, Velocity = new Vector2[SparksPerBurst], Home = origin.Position };
    }

    private void Restart(Burst b, float wait)
    {
        b.Age = 0;
        b.Wait = wait;
        b.Origin.Position = b.Home + new Vector2((_random.NextSingle() - 0.5f) * 160f, (_random.NextSingle() - 0.5f) * 90f);
        var color = Palette[_random.Next(Palette.Length)];
        float speed = 170f + _random.NextSingle() * 110f;
        for (int i = 0; i < b.Sparks.Length; i++)
        {
            // Sixteen sparks sit about 0.39 radians apart; the jitter stays under 0.2, so
            // neighbours never swap places.
            float a = MathF.Tau * i / b.Sparks.Length + _random.NextSingle() * 0.2f;
            b.Velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * (0.75f + _random.NextSingle() * 0.5f);
            var s = b.Sparks[i];
            s.Position = Vector2.Zero;
            s.Color = color;
            // Keeps the sparks invisible during the wait, since StepBurst sets Alpha only once the
            // flight begins.
            s.Alpha = 0;
            s.Active = true;
        }
    }

    private void StepBurst(Burst b, float dt)
    {
        if (b.Wait > 0)
        {
            b.Wait -= dt;
            return;
        }
        b.Age += dt;
        // k is the share of life used. At Age 0.6 it is 0.5: launch velocity is down to 70%, the
        // downward pull is 45 units per second, Alpha is 0.75 and scale 0.85.
        float k = b.Age / BurstLife;
        // Restarting here keeps k below 1 in the loop, so Alpha stays above zero.
        if (k >= 1f)
        {
            Restart(b, 0.15f + _random.NextSingle() * 0.7f);
            return;
        }
        for (int i = 0; i < b.Sparks.Length; i++)
        {
            var s = b.Sparks[i];
            // Slowed from the stored launch velocity each frame, so the braking depends on age and
            // not on the number of frames.
            var v = b.Velocity[i] * (1f - 0.6f * k);
            s.Position += new Vector2(v.X, v.Y - 90f * k) * dt;
            s.Alpha = 1f - k * k;
            s.Scale = new Vector2(1.2f - 0.7f * k);
            s.Rotation += 300f * dt;
        }
    }
}
