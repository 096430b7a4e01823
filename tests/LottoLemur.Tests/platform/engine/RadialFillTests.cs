/*
 * Checks the geometry that a radially filled image hands to the renderer. A helper builds a small
 * element tree, lays it out and draws it into a recording renderer, so the tests compare plain
 * numbers and need no graphics device. Rings are recorded with their radii and angles, and quads
 * are counted to show that the image is not also drawn as a rectangle.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Engine;

public sealed class RadialFillTests
{
    /// <summary>
    /// Keeps only what the tests read. Pictures are reported as absent, most other calls do
    /// nothing, and creating a texture throws, so a draw that tried it would fail the test.
    /// </summary>
    private sealed class Rings : IRenderer
    {
        public readonly List<(Vector2 Center, float Inner, float Outer, float Start, float End, Color4 Color)> Drawn = new();
        public int Quads;
        public ITexture? GetPicture(string pictureId) => null;
        public ITexture CreateTexture(int width, int height, byte[] rgba) => throw new NotSupportedException();
        public void UpdateTexture(ITexture texture, byte[] rgba) { }
        public void ReleaseTexture(ITexture texture) { }
        public void BeginFrame(Color4 clear) { }
        public void EndFrame() { }
        public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness) => Quads++;
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color) =>
            Drawn.Add((center, innerRadius, outerRadius, startAngle, endAngle, color));
        public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color) { }
        public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color) { }
        public Vector2 MeasureText(string text, FontWeight weight, float fontSize) => new(text.Length * fontSize / 2, fontSize);
        public void PushClip(RectF designRect) { }
        public void PopClip() { }
    }

    private static (Rings, Element) Draw(float fill, float ringWidth, Vector2 scale)
    {
        // Anchors at opposite corners with no size difference stretch the root over the whole
        // design screen, which puts the holder's anchor at (640, 360).
        var root = new Element("Root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var holder = root.AddChild(new Element("Holder") { SizeDelta = new Vector2(300, 300), Position = new Vector2(100, 50), Scale = scale });
        // The sides differ on purpose: half of the shorter one, 120 / 2 = 60, must give the outer
        // radius.
        var ring = holder.AddChild(new Element("CircleBig")
        {
            SizeDelta = new Vector2(160, 120), Color = new Color4(255, 211, 77), HasImage = true,
            FillMethod = FillMethod.Radial, FillAmount = fill, RingWidth = ringWidth,
        });
        // Layout comes first, as the drawer relies on the placement it works out.
        ElementLayout.LayoutRoot(root);
        var rings = new Rings();
        new ElementDrawer(rings).Draw(root);
        return (rings, ring);
    }

    [Theory]
    [InlineData(0.4f, 16f, 1f, 144f, 44f, 60f)]   // a ring: the shorter side is the diameter
    [InlineData(1f, 16f, 1f, 360f, 44f, 60f)]
    [InlineData(0.25f, 0f, 1f, 90f, 0f, 60f)]     // no ring width: a disc sector
    [InlineData(0.5f, 16f, 2f, 180f, 88f, 120f)]  // scaled with its parent
    public void A_radial_fill_draws_a_sector_clockwise_from_the_top(float fill, float width, float scale, float end, float inner, float outer)
    {
        var (rings, _) = Draw(fill, width, new Vector2(scale));
        var r = Assert.Single(rings.Drawn);
        Assert.Equal(0f, r.Start, 3);
        // The end angle is the fill times 360, so 0.4 gives 144. The inner radius is the outer
        // less the ring width, 60 - 16 = 44; at scale 2 both double, giving 120 - 32 = 88.
        Assert.Equal(end, r.End, 3);
        Assert.Equal(inner, r.Inner, 3);
        Assert.Equal(outer, r.Outer, 3);
        // Centred on the element: the holder's centre on the design screen (y down).
        Assert.Equal(new Vector2(640 + 100, 360 - 50), r.Center);
        Assert.Equal(0, rings.Quads);
    }

    [Fact]
    public void An_empty_radial_fill_draws_nothing()
    {
        // The element still has an image, so this also shows that a fill of zero does not fall
        // back to a plain quad.
        var (rings, _) = Draw(0f, 16f, Vector2.One);
        Assert.Empty(rings.Drawn);
        Assert.Equal(0, rings.Quads);
    }
}
