/*
 * Decodes the packaged icon from the output folder and checks its shape and two of its pixels, one
 * in the corner and one in the middle.
 */
using LottoLemur.Platform.Desktop;
using StbImageSharp;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class WindowIconTests
{
    [Fact]
    public void The_packaged_window_icon_is_a_square_picture_with_a_transparent_corner()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", DesktopWindow.IconAsset);
        Assert.True(File.Exists(path), path + " is not packaged");
        var icon = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(icon.Width, icon.Height);
        Assert.InRange(icon.Width, 64, 512);
        Assert.Equal(0, icon.Data[3]); // the top-left pixel's alpha: the round face, not a square
        // Four bytes a pixel, row by row: at 64 by 64 this is (32 * 64 + 32) * 4 = 8320, with the
        // alpha at 8323.
        int middle = (icon.Height / 2 * icon.Width + icon.Width / 2) * 4;
        Assert.Equal(255, icon.Data[middle + 3]);
    }
}
