using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class CoverageTextureTests
{
    // Gray-and-alpha pixels, two bytes each; the alpha bytes kept, or null when the picture is not white throughout.
    [Theory]
    [InlineData(new byte[] { 255, 0, 255, 128, 255, 255 }, new byte[] { 0, 128, 255 })]
    [InlineData(new byte[] { }, new byte[] { })]
    [InlineData(new byte[] { 255, 10, 254, 10 }, null)]   // a gray pixel would turn white
    [InlineData(new byte[] { 0, 0 }, null)]               // even where it is fully transparent
    public void Only_a_white_picture_keeps_just_its_alpha(byte[] grayAlpha, byte[]? alpha) =>
        Assert.Equal(alpha, CoverageTexture.AlphaOfWhite(grayAlpha));
}
