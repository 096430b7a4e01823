using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// A shine that sweeps across its element: waits <see cref="timeToStart"/> seconds, moves right
/// until <see cref="timeToWait"/> seconds have passed since the last reset, jumps back, repeats.
/// </summary>
public sealed class ButtonReflex : ClientComponent
{
    /// <summary>Design units in one world unit of the sweep's speed.</summary>
    public const float WorldUnit = 100f;
    public const float SpeedWorldUnits = 4f;

    public Vector2 startPosition;
    public float timer;
    public float timeToStart = 1.6f;
    public float timeToWait = 2.4f;

    public override void Start()
    {
        if (Element is { } e) startPosition = e.Position;
    }

    public override void Update()
    {
        if (Element is not { } e) return;
        timer += DeltaTime;
        if (timer > timeToStart)
            e.Position += new Vector2(SpeedWorldUnits * WorldUnit * DeltaTime, 0);
        if (timer > timeToWait)
        {
            e.Position = startPosition;
            timer = 0;
        }
    }
}
