namespace LottoLemur.Platform.Engine;

/// <summary>
/// Lets large pictures go while nothing shows them: a pop-up's rays and panel (3 MiB of textures) are not kept for
/// the rest of the session once it has closed. The frame record and the host's renderer note every texture a frame
/// shows; every so many frames shown, the cache releases its large pictures that none of them showed. One shown
/// again loads again, in the frame that first shows it, as a pop-up's own pictures do the first time. Counted in
/// frames shown, not in time: a screen that stays still lets nothing go, and a picture that comes and goes (a sprite
/// of a blinking light) is seen within the count.
/// </summary>
internal sealed class UnshownPictures
{
    /// <summary>Pictures of at least this many bytes of pixels go when unshown; decoding smaller ones again costs more than they hold.</summary>
    public const int MinBytes = 1024 * 1024;

    /// <summary>Frames shown between two looks (five seconds of animation): a picture goes five to ten seconds after it was last shown.</summary>
    public const int Frames = 300;

    private int _frames;
    // Made once: a look allocates nothing.
    private readonly Func<ITexture, bool> _largeAndUnshown;

    public UnshownPictures() => _largeAndUnshown = t => !Shown.Contains(t) && (long)t.Width * t.Height * 4 >= MinBytes;

    /// <summary>The textures the frames shown since the last look showed; the frame record and the host's renderer add to it.</summary>
    public HashSet<ITexture> Shown { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The end of a frame that showed something.</summary>
    public void FrameShown(IPictureCache cache)
    {
        if (++_frames < Frames) return;
        _frames = 0;
        cache.ReleaseWhere(_largeAndUnshown);
        Shown.Clear();
    }
}
