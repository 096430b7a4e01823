using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Store;

/// <summary>
/// The test store's confirmation sheet, "PopUpTestStore": the product, its price and three answers (buy, decline
/// the payment, cancel). It is a persistent tree made when a purchase starts, so it is drawn over the screen and
/// every earlier overlay, survives a screen change, and goes when it is answered.
/// </summary>
public sealed class TestStoreSheet : Component
{
    public const string Template = "PopUpTestStore";
    public const float SlideSeconds = 0.25f;

    private Action<TestStoreChoice>? _answer;
    private Element? _panel;
    private Vector2 _rest;
    private float _slide = -1f;

    public Element Root => Element!;

    /// <summary>The sheet has come to rest (its slide-in is over).</summary>
    public bool Settled => _slide < 0;

    /// <summary>Builds the sheet for a product and shows it; <paramref name="answer"/> hears the player's choice once.</summary>
    public static TestStoreSheet Open(GameHost host, Product product, Action<TestStoreChoice> answer)
    {
        var (root, _) = host.Layouts.LoadTemplate(Template);
        var sheet = host.AddComponent(new TestStoreSheet(), root, Template);
        sheet.DontDestroyOnLoad();
        sheet.Fill(product, answer);
        return sheet;
    }

    private void Fill(Product product, Action<TestStoreChoice> answer)
    {
        _answer = answer;
        var d = product.definition;
        SetText("TextTestStoreProduct", d.title.Length > 0 ? d.title : d.id);
        SetText("TextTestStorePrice", d.price.Length > 0 ? d.price : "Test price");
        Bind("ButtonTestStoreBuy", TestStoreChoice.Buy);
        Bind("ButtonTestStoreCancel", TestStoreChoice.Cancel);
        Bind("ButtonTestStoreDecline", TestStoreChoice.Decline);
        // Like a platform sheet, the back key cancels it.
        Host.BackKey.Register(this, Root, () => Choose(TestStoreChoice.Cancel));
        _panel = Root.FindDescendant("TestStorePanel");
        if (_panel != null)
        {
            // Slides up from below the screen's bottom edge, as a store's sheet does.
            _rest = _panel.Position;
            _panel.Position = _rest - new Vector2(0, ElementLayout.DesignSize.Y);
            _slide = 0f;
        }
    }

    public override void Update()
    {
        if (_panel == null || _slide < 0) return;
        _slide += Host.Clock.UnscaledDeltaTime;
        float t = Math.Clamp(_slide / SlideSeconds, 0f, 1f);
        _panel.Position = _rest - new Vector2(0, ElementLayout.DesignSize.Y * (1 - Easing.SmoothStep(0f, 1f, t)));
        if (t >= 1f) _slide = -1f;
    }

    /// <summary>Answers as the player's press would.</summary>
    public void Choose(TestStoreChoice choice)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        Destroy();
        answer(choice);
    }

    private void Bind(string name, TestStoreChoice choice)
    {
        if (Root.FindDescendant(name)?.Button is { } b) b.Click += () => Choose(choice);
    }

    private void SetText(string name, string text)
    {
        if (Root.FindDescendant(name)?.Text is { } t) t.Content = text;
    }
}
