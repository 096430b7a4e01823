/*
 * Follows one scripted press through CombinedInput, where each Read stands for a frame: the mouse
 * first, the script from press to release, then the mouse again. The order of reads matters, since
 * the pressed flag shows in just one of them.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform;

/// <summary>A script drives the window's pointer while it holds it; the real mouse has it otherwise.</summary>
public sealed class CombinedInputTests
{
    /// <summary>
    /// Its pointer stays at (3, 4), so a position alone tells which source was read.
    /// </summary>
    private sealed class Mouse : IInputSource
    {
        public InputFrame Frame = new() { Pointer = new Vector2(3, 4) };
        public InputFrame Read() => Frame;
    }

    [Fact]
    public void A_scripted_hold_keeps_the_finger_down_until_its_release_whatever_the_real_mouse_does()
    {
        var scripted = new ScriptedInput();
        var mouse = new Mouse();
        var input = new LottoLemur.CombinedInput(scripted, mouse);
        Assert.Equal(new Vector2(3, 4), input.Read().Pointer);

        scripted.Press(new Vector2(100, 200));
        Assert.True(input.Read().PointerPressed);
        for (int i = 0; i < 5; i++)
        {
            var held = input.Read();
            Assert.True(held.PointerDown);
            Assert.False(held.PointerPressed);
            Assert.Equal(new Vector2(100, 200), held.Pointer);
        }

        scripted.Release(new Vector2(100, 200));
        Assert.True(input.Read().PointerReleased);
        Assert.Equal(new Vector2(3, 4), input.Read().Pointer); // the real mouse again
    }
}
