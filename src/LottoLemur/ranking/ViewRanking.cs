using System.Collections;
using System.Globalization;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;
using static LottoLemur.Features.PopUpParts;

namespace LottoLemur.Ranking;

/// <summary>
/// Draws the ranking panel: the tab strip and its colours, the rows with position, name, points,
/// medal, charm and profile picture, and the loading image.
/// </summary>
public sealed class ViewRanking : ClientComponent
{
    public const string RowTemplate = "RankingProfile";
    public const string RowPrefix = "Profile";
    public const string TabOn = "ranking/scroll-btn-on";
    public const string TabOff = "ranking/scroll-btn";
    public const string FriendsTabOn = "ranking/friends-btn-on";
    public const string FriendsTabOff = "ranking/friends-btn";
    public const string Sound = "popup_ranking";
    public const float StripLimit = 70f;
    public const float DefaultStripY = -14f;
    public static readonly Color4 TextOn = new(37, 81, 139);
    public static readonly Color4 TextOff = new(251, 242, 84);

    [Resolved(Optional = true)] public SocialNetwork? social;

    public Element canvasRanking = null!;
    public Element buttonsScrollRanking = null!;
    public Element scrollRankingContent = null!;
    public Element scrollRanking = null!;
    public Element loadingImageRanking = null!;
    public Element? textFriendsLogin;

    private bool _found;
    private readonly Dictionary<string, ITexture> _pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _fetching = new(StringComparer.Ordinal);

    public override void Awake() => Init();

    private void Init()
    {
        if (_found) return;
        canvasRanking = FindElement("CanvasRanking");
        buttonsScrollRanking = Part(canvasRanking, "ButtonsScrollRanking");
        scrollRankingContent = Part(canvasRanking, "ScrollRankingContent");
        scrollRanking = Part(canvasRanking, "ScrollRanking");
        loadingImageRanking = Part(canvasRanking, "LoadingImageRanking");
        textFriendsLogin = canvasRanking.FindDescendant("TextFriendsLogin");
        _found = true;
        setLanguage();
        canvasRanking.Active = false;
        loadingImageRanking.Active = false;
        hideLoginFacebook();
    }

    public override void Update() => ListSnap.HoldVertical(buttonsScrollRanking, StripLimit);

    public override void OnDestroy()
    {
        if (!IsAttached) return;
        foreach (var t in _pictures.Values) Host.Renderer.ReleaseTexture(t);
        _pictures.Clear();
    }

    /// <summary>A tab button: "ButtonRanking" + n.</summary>
    public Element? Tab(int n)
    {
        Init();
        return canvasRanking.FindDescendant(ControllerRanking.TabPrefix + n.ToString(CultureInfo.InvariantCulture));
    }

    public void setLanguage()
    {
        Init();
        SetText(canvasRanking.FindDescendant("TitleRanking"), Languaje.getWords("ranking", "title"));
        SetText(Host.TryFindElement(ControllerRanking.LobbyButton)?.FindDescendant("Text"), Languaje.getWords("ranking", "title"));
        SetText(canvasRanking.FindDescendant("TextFriends"), Languaje.getWords("ranking", "friends"));
        SetText(canvasRanking.FindDescendant("TextEveryone"), Languaje.getWords("ranking", "everyone"));
        SetText(textFriendsLogin, Languaje.getWords("ranking", "friendsLogin"));
        for (int n = 0; n <= 5; n++)
            SetText(Tab(n)?.FindDescendant("Text"), Languaje.getWords("ranking", "rankType" + (n % 3).ToString(CultureInfo.InvariantCulture)));
    }

    public void showRanking()
    {
        Init();
        Host.Audio.PlayClip(Sound, 1f);
        canvasRanking.Active = true;
    }

    public void closeRanking()
    {
        Init();
        canvasRanking.Active = false;
    }

    public void showLoading() { Init(); loadingImageRanking.Active = true; }

    public void hideLoading() { Init(); loadingImageRanking.Active = false; }

    /// <summary>A friends tab without a social-network log-in: a word on why the list is empty.</summary>
    public void showLoginFacebook()
    {
        if (textFriendsLogin != null) textFriendsLogin.Active = true;
    }

    public void hideLoginFacebook()
    {
        if (textFriendsLogin != null) textFriendsLogin.Active = false;
    }

    public void cleanContent()
    {
        Init();
        hideLoginFacebook();
        for (int i = scrollRankingContent.Children.Count - 1; i >= 0; i--) Host.DestroyElement(scrollRankingContent.Children[i]);
        scrollRankingContent.Position = Vector2.Zero;
        ListSnap.FitGridHeight(scrollRankingContent, scrollRanking.Size.Y);
    }

    /// <summary>Marks a tab as selected without sliding the strip.</summary>
    public void defaultButton(int n)
    {
        Init();
        var p = buttonsScrollRanking.Position;
        buttonsScrollRanking.Position = new Vector2(p.X, DefaultStripY);
        Look(n);
    }

    /// <summary>The selected tab lit and the strip slid to it when it is a global tab; the others dimmed.</summary>
    public void changeColorButton(int id)
    {
        Init();
        Look(id);
        if (id >= 3 && Tab(id) is { } selected) StartCoroutine(SnapTo(selected));
    }

    private void Look(int selected)
    {
        for (int n = 0; n <= 5; n++)
        {
            if (Tab(n) is not { } tab) continue;
            bool on = n == selected;
            tab.Picture = n >= 3 ? (on ? TabOn : TabOff) : (on ? FriendsTabOn : FriendsTabOff);
            if (n >= 3 && tab.FindDescendant("Text")?.Text is { } text) text.Color = on ? TextOn : TextOff;
        }
    }

    /// <summary>Task: slides the strip so that the tab is at its centre.</summary>
    public IEnumerator SnapTo(Element target)
    {
        Init();
        return moveTo(-target.Position.Y, buttonsScrollRanking, 0.2f);
    }

    public IEnumerator moveTo(float posY, Element org, float duration) =>
        ListSnap.MoveTo(Host.Clock, org, new Vector2(0f, posY), duration);

    /// <summary>One row: position, name in capitals, points (whole tokens when the ranking is by tokens), medal, charm, profile picture.</summary>
    public Element addProfile(int pos, string name, string points, string medal, string charm, bool rankingTokens, string idFacebook)
    {
        Init();
        var row = Host.Instantiate(RowTemplate, scrollRankingContent, RowPrefix + idFacebook);
        ListSnap.FitGridHeight(scrollRankingContent, scrollRanking.Size.Y);
        SetText(row.FindDescendant("TextPos"), pos.ToString(CultureInfo.InvariantCulture));
        SetText(row.FindDescendant("TextName"), name.ToUpperInvariant());
        SetText(row.FindDescendant("TextPoints"), PointsText(points, rankingTokens));
        Badge(row.FindDescendant("Medal"), "ranking/medals/", medal);
        var charmElement = row.FindDescendant("Charm");
        if (charm.Trim() == "-1") { if (charmElement != null) Host.DestroyElement(charmElement); }
        else Badge(charmElement, "ranking/charms/", charm);
        StartCoroutine(downloadProfilePic(idFacebook));
        return row;
    }

    /// <summary>Points as sent, or for a ranking by tokens the amount in hundredths shown as whole tokens.</summary>
    public static string PointsText(string points, bool rankingTokens)
    {
        if (!rankingTokens) return points;
        return long.TryParse(points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hundredths)
            ? (hundredths / 100).ToString(CultureInfo.InvariantCulture)
            : points;
    }

    // A picture named by the answer: only a plain number may pick a packaged picture.
    private void Badge(Element? e, string folder, string number)
    {
        if (e == null) return;
        var id = number.Trim();
        if (id.Length > 0 && id.Length < 10 && id.All(char.IsAsciiDigit) && Host.Storage.AssetExists(folder + id + ".png")) e.Picture = folder + id;
        else e.Active = false;
    }

    /// <summary>
    /// Task: the user's public profile picture, 64 × 64, from the social network's graph; it is placed
    /// only if the user's row still exists. A picture fetched once serves every later row of the user.
    /// </summary>
    public IEnumerator downloadProfilePic(string userID)
    {
        if (!_pictures.TryGetValue(userID, out var picture))
        {
            var address = social?.ProfilePictureUrl(userID);
            if (address == null || !_fetching.Add(userID)) yield break;
            var www = Host.Web.Get(address);
            yield return www;
            _fetching.Remove(userID);
            var texture = www.Failed ? null : DownloaderImg.Decode(Host, www.Bytes);
            if (texture == null)
            {
                Log.Info($"ViewRanking: profile picture of {userID} not received ({www.Error ?? "not a picture"})");
                yield break;
            }
            _pictures[userID] = picture = texture;
        }
        if (scrollRankingContent.Child(RowPrefix + userID)?.FindDescendant("ImageProfile") is { } image)
        {
            image.PictureTexture = picture;
            image.HasImage = true;
        }
    }
}
