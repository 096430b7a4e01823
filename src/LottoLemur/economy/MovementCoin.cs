using LottoLemur.Core;
using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// One flying coin of the shower: a quadratic Bézier from the start marker through a randomised
/// control point to the balance, spinning as it goes; it removes itself when it arrives.
/// </summary>
public sealed class MovementCoin : ClientComponent
{
    public Vector3 rotationSpeed;
    public Element? startPosition;
    public Element? controlPoint;
    public Element? coinsDestiny;
    public Vector2 vectorControl;
    public float count;

    private ViewCoins? _coins;
    private Vector2 _spin;

    public override void Awake()
    {
        var random = Random.Shared;
        rotationSpeed = new Vector3(Uniform(random, -250, 250), Uniform(random, -250, 250), 0);
        startPosition = FindMarker("StartPosition");
        controlPoint = FindMarker("ControlPoint");
        coinsDestiny = FindMarker("CoinsDestiny");
        vectorControl = (controlPoint?.Position ?? Vector2.Zero) + new Vector2(Uniform(random, -200, 200), Uniform(random, -75, 475));
        if (Element != null) Element.Position = startPosition?.Position ?? Vector2.Zero;
        _coins = TryFind<ViewCoins>();
    }

    private Element? FindMarker(string name) => Element?.Parent?.Child(name) ?? Host.TryFindElement(name);

    private static float Flip(float degrees) => MathF.Max(0.1f, MathF.Abs(MathF.Cos(degrees * MathF.PI / 180f)));

    private static float Uniform(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    public override void Update()
    {
        if (Element is not { } coin) return;
        float dt = DeltaTime;
        // The engine draws in the plane: turning about x and y shows as the coin's width and height flipping.
        _spin += new Vector2(rotationSpeed.X, rotationSpeed.Y) * dt;
        coin.Scale = new Vector2(Flip(_spin.Y), Flip(_spin.X));
        coin.Rotation += rotationSpeed.Z * dt;

        float timeLife = _coins?.timeLife ?? 1.4f;
        if (count < timeLife)
        {
            count += dt;
            float u = Math.Clamp(count / timeLife, 0f, 1f);
            var start = startPosition?.Position ?? Vector2.Zero;
            var end = coinsDestiny?.Position ?? Vector2.Zero;
            var a = Vector2.Lerp(start, vectorControl, u);
            var b = Vector2.Lerp(vectorControl, end, u);
            coin.Position = Vector2.Lerp(a, b, u);
        }
        else Host.DestroyElement(coin);
    }
}
