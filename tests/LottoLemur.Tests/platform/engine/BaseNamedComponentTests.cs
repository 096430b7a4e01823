/*
 * Covers two separate matters: a layout entry that registers a derived component under its base's
 * name, and the hover and press looks of the lobby's buy button. The first test builds its own
 * registry and screen; the second opens a store lobby and drives scripted input through hover,
 * press, release and a covering pop-up, so its steps depend on their order.
 */
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Economy;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>Components registered under their base's name, and the buy button's looks.</summary>
public sealed class BaseNamedComponentTests
{
    private class Base : Component { }

    private sealed class Derived : Base { }

    private sealed class Needs : Component
    {
        [Resolved] public Base? found = null;
    }

    [Fact]
    public void A_layout_registers_a_derived_component_under_its_base_name()
    {
        var registry = new ComponentRegistry();
        registry.Register<Base>();
        registry.Register<Derived>();
        registry.Register<Needs>();
        using var t = new TestHost(registry: registry);
        // The part before the colon is the name the component goes by, the part after it the type
        // that is created. Needs then asks for a Base and receives the Derived.
        t.AddScreen("S", """{ "components": ["Base:Derived", "Needs"], "root": {} }""");
        t.Open("S");
        t.Host.RunFrames(1);
        Assert.IsType<Derived>(t.Host.Find<Base>());
        Assert.IsType<Derived>(t.Host.Find<Needs>().found);
        Assert.Equal("Base", t.Host.Find<Base>().Name);
    }

    [Fact]
    public void The_buy_button_brightens_under_the_mouse_and_sinks_while_pressed()
    {
        using var store = new StoreHost(new StoreDocs { Promotion = null, UpperPromotion = null }).OpenLobby();
        var button = store.E("ButtonComprar");
        var looks = store.Get<ViewButtonComprar>();
        var highlight = store.E("ButtonComprar/Highlight");
        var label = store.E("ButtonComprar/Text");
        // Taken before any input, as the drop and the return are both measured from it.
        var rest = label.Position;
        var input = (ScriptedInput)store.Host.Services.Input;

        input.MoveTo(store.Host.CenterOf(button));
        store.Seconds(0.5f);
        Assert.True(looks.IsHovered);
        Assert.Equal(ViewButtonComprar.HoverAlpha, highlight.Alpha, 2);

        input.Press(store.Host.CenterOf(button));
        store.Host.RunFrames(2);
        Assert.True(looks.IsPressed);
        // Element positions grow upwards, so subtracting the drop moves the label down.
        Assert.Equal(rest.Y - ViewButtonComprar.PressedDrop, label.Position.Y);
        input.Release(store.Host.CenterOf(button));
        store.Host.RunFrames(2);
        Assert.Equal(rest, label.Position);
        // The press was a click: the packs opened, and they cover the button now.
        Assert.True(store.Shown("PopUpPurchases"));
        // One unit aside is still over the button's area, so the hover ends because of the pop-up,
        // not because the pointer left.
        input.MoveTo(store.Host.CenterOf(button) + new System.Numerics.Vector2(1, 0));
        store.Seconds(0.5f);
        Assert.False(looks.IsHovered);
        Assert.Equal(0f, highlight.Alpha, 2);
    }
}
