/*
 * Checks which layer gets the back key when several have registered for it. Each test registers
 * callbacks for elements of one small screen, shows some of those elements, sends the key through
 * scripted input and runs a frame. The callbacks write element names into a shared list, while a
 * component on the host counts the presses no layer took, so each test can tell who got the key
 * and who did not.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>The back key acts on the topmost layer that asked for it, and otherwise falls through.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _calls = new();
    private readonly Fallthrough _screen;

    private sealed class Layer : Component { }

    /// <summary>A component that reads the key as the lobby's map does.</summary>
    private sealed class Fallthrough : Component
    {
        public int Presses;
        public override void Update()
        {
            if (Host.Input.BackPressed) Presses++;
        }
    }

    public BackKeyTests()
    {
        // All three elements start inactive, so a test shows just what it names. LowInner sits
        // inside Low, and High comes after both in the tree.
        _t.AddScreen("S", """
        { "root": { "children": [
            { "name": "Low", "stretch": true, "active": false, "children": [ { "name": "LowInner", "stretch": true, "active": false } ] },
            { "name": "High", "stretch": true, "active": false }
        ] } }
        """);
        _t.Open("S");
        _screen = _t.Host.AddComponent(new Fallthrough());
    }

    public void Dispose() => _t.Dispose();

    private Layer Register(string element)
    {
        var owner = _t.Host.AddComponent(new Layer(), name: "Layer" + element);
        _t.Host.BackKey.Register(owner, _t.Host.FindElement(element), () => _calls.Add(element));
        return owner;
    }

    private void Back()
    {
        // The scripted key is seen only once a frame runs, so the frame belongs to the press.
        _t.Input.Back();
        _t.Host.Frame();
    }

    [Theory]
    [InlineData(new string[0], "")]                       // nothing shown: the screen has it
    [InlineData(new[] { "Low" }, "Low")]
    [InlineData(new[] { "High" }, "High")]
    [InlineData(new[] { "Low", "High" }, "High")]          // drawn later, on top
    [InlineData(new[] { "Low", "LowInner" }, "LowInner")]  // a child is drawn over its parent
    public void The_topmost_shown_layer_takes_the_key(string[] shown, string expected)
    {
        Register("Low");
        Register("LowInner");
        Register("High");
        foreach (var name in shown) _t.Host.FindElement(name).Active = true;
        Back();
        // Comparing the whole list also catches a key that reached two layers: with Low and High
        // shown it must hold High alone.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, _calls.ToArray());
        Assert.Equal(expected.Length == 0 ? 1 : 0, _screen.Presses);
    }

    [Fact]
    public void A_layer_inside_a_hidden_parent_is_not_shown()
    {
        Register("LowInner");
        // Only the child's own flag is set; Low stays inactive, so LowInner is still not visible.
        _t.Host.FindElement("LowInner").Active = true;
        Back();
        Assert.Empty(_calls);
        Assert.Equal(1, _screen.Presses);
    }

    [Fact]
    public void A_destroyed_owner_no_longer_takes_the_key()
    {
        var owner = Register("High");
        _t.Host.FindElement("High").Active = true;
        owner.Destroy();
        Back();
        Assert.Empty(_calls);
        Assert.Equal(1, _screen.Presses);
        Assert.Equal(0, _t.Host.BackKey.Count);
    }
}
