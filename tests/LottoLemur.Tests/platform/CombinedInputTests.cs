using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform;

/// <summary>A script drives the window's pointer while it holds it; the real mouse has it otherwise.</summary>
public sealed class CombinedInputTests
{
    private sealed class Mouse : IInputSource
    {
        public InputFrame Frame;
        public InputFrame Read() => Frame;
    }

    [Fact]
    public void A_scripted_press_holds_the_pointer_until_the_scripted_release()
    {
        var scripted = new ScriptedInput();
        var mouse = new Mouse { Frame = new InputFrame { Pointer = new Vector2(5, 5) } };
        var input = new LottoLemur.CombinedInput(scripted, mouse);
        var at = new Vector2(640, 40);

        Assert.Equal(new Vector2(5, 5), input.Read().Pointer);
        scripted.Press(at);
        Assert.True(input.Read().PointerPressed);
        for (int i = 0; i < 10; i++)
        {
            var held = input.Read();
            Assert.True(held.PointerDown);
            Assert.Equal(at, held.Pointer);
        }
        scripted.Release(at);
        Assert.True(input.Read().PointerReleased);
        Assert.Equal(new Vector2(5, 5), input.Read().Pointer);
    }
}
