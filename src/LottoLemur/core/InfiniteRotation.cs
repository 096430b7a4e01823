using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>Turns its element clockwise at 350 degrees a second, without end.</summary>
public sealed class InfiniteRotation : ClientComponent
{
    public const float DegreesPerSecond = -350f;

    public override void Update()
    {
        if (Element is { } e) e.Rotation = (e.Rotation + DegreesPerSecond * DeltaTime) % 360f;
    }
}
