namespace LottoLemur.Platform.Engine;

/// <summary>
/// The parts of the design screen a frame must draw again: changed rectangles gathered one by one, then
/// merged into a few (those that touch or nearly do become one), so that a frame redraws little and in few passes.
/// </summary>
public sealed class DamageRegions
{
    /// <summary>Passes a frame makes at most; more parts are merged into fewer.</summary>
    public const int MaxParts = 6;

    /// <summary>Two parts closer than this (design units) are drawn as one.</summary>
    public const float Slack = 24f;

    private static readonly RectF Screen = new(0, 0, ElementLayout.DesignSize.X, ElementLayout.DesignSize.Y);

    private readonly List<RectF> _parts = new();

    public IReadOnlyList<RectF> Parts => _parts;

    public bool IsEmpty => _parts.Count == 0;

    /// <summary>The share of the screen the parts cover (0 to 1, overlaps counted once after merging).</summary>
    public float ScreenShare
    {
        get
        {
            float area = 0;
            for (int i = 0; i < _parts.Count; i++) area += _parts[i].Area;
            return area / Screen.Area;
        }
    }

    public void Clear() => _parts.Clear();

    /// <summary>A changed rectangle, grown by a unit for rounding and kept on the screen; an empty one adds nothing.</summary>
    public void Add(RectF r)
    {
        if (r.IsEmpty || float.IsNaN(r.X) || float.IsNaN(r.Y)) return;
        r = new RectF(MathF.Floor(r.X) - 1, MathF.Floor(r.Y) - 1, MathF.Ceiling(r.Width) + 3, MathF.Ceiling(r.Height) + 3).Intersect(Screen);
        if (r.IsEmpty) return;
        // Most changes fall next to one just added (the commands of one element, the sparks of one burst).
        for (int i = _parts.Count - 1; i >= 0 && i >= _parts.Count - 4; i--)
        {
            if (!Near(_parts[i], r)) continue;
            _parts[i] = _parts[i].Union(r);
            return;
        }
        _parts.Add(r);
    }

    /// <summary>Merges parts that touch or nearly do, then the closest pairs until few are left.</summary>
    public void Merge()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < _parts.Count && !merged; i++)
                for (int j = i + 1; j < _parts.Count; j++)
                {
                    if (!Near(_parts[i], _parts[j])) continue;
                    _parts[i] = _parts[i].Union(_parts[j]);
                    _parts.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        while (_parts.Count > MaxParts)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < _parts.Count; i++)
                for (int j = i + 1; j < _parts.Count; j++)
                {
                    float growth = _parts[i].Union(_parts[j]).Area - _parts[i].Area - _parts[j].Area;
                    if (growth < best) { best = growth; bi = i; bj = j; }
                }
            _parts[bi] = _parts[bi].Union(_parts[bj]);
            _parts.RemoveAt(bj);
        }
    }

    private static bool Near(RectF a, RectF b) =>
        a.X - Slack < b.Right && b.X - Slack < a.Right && a.Y - Slack < b.Bottom && b.Y - Slack < a.Bottom;
}
