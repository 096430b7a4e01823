using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// A lobby pop-up about one tile: a layer over the map whose body "BGPopup" scales in when it opens,
/// with the tile's picture on it. Hidden when the lobby starts; the back key closes it.
/// </summary>
public abstract class TilePopUpView : ClientComponent
{
    public const float ScaleSeconds = 0.2f;

    private readonly string _rootName;
    private readonly string _imageName;

    protected TilePopUpView(string rootName, string imageName)
    {
        _rootName = rootName;
        _imageName = imageName;
    }

    /// <summary>The layer; null until the view has found it.</summary>
    public Element? root { get; private set; }
    public Element? bgPopup { get; private set; }

    public override void Awake() => Init();

    public override void Start() => Init();

    protected void Init()
    {
        if (root != null) return;
        root = FindElement(_rootName);
        bgPopup = root.FindDescendant("BGPopup") ?? root;
        Found(bgPopup);
        root.Active = false;
        Host.BackKey.Register(this, root, hidePopUp);
    }

    /// <summary>The view finds its own parts of the body here.</summary>
    protected virtual void Found(Element body) { }

    public bool isShown => root?.Active == true;

    public void showPopUp()
    {
        Init();
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, bgPopup!, ScaleSeconds));
        root!.Active = true;
    }

    public void hidePopUp()
    {
        Init();
        root!.Active = false;
    }

    public void setImage(Element game)
    {
        Init();
        PopUpParts.CopyPicture(game, bgPopup!.FindDescendant(_imageName));
    }

    /// <summary>The title and the description from a section of the language file.</summary>
    protected void SetTitleAndDescription(string section)
    {
        Init();
        PopUpParts.SetText(bgPopup!.FindDescendant("Title"), Languaje.getWords(section, "title"));
        PopUpParts.SetText(bgPopup.FindDescendant("Description"), Languaje.getWords(section, "info"));
    }
}
