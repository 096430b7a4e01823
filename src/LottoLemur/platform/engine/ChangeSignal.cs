using System.Runtime.CompilerServices;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// Raised by every change to what a host's element trees show: any setter of an element (or of its text,
/// button or grid) that changes a value, a child added, removed or moved, a tree opened or closed. The host
/// draws a new frame only after a change (or a texture update, or a different overlay); a still screen costs nothing.
/// </summary>
public sealed class ChangeSignal
{
    public bool Changed { get; private set; }

    public void Mark() => Changed = true;

    internal void Clear() => Changed = false;
}

/// <summary>The setters' one rule: a value that really changes is stored and reported to the element's tree.</summary>
internal static class Tracked
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set<T>(ref T field, T value, Element? owner)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        owner?.MarkChanged();
    }
}
