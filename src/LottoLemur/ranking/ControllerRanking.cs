using System.Collections;
using System.Text;
using System.Text.Json;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;
using static LottoLemur.Features.PopUpParts;

namespace LottoLemur.Ranking;

/// <summary>
/// The ranking panel's requests: six tabs (three ranking kinds, among friends or among everyone),
/// one request at a time, the friends list from the social network, and the rows filled from the answer.
/// </summary>
public sealed class ControllerRanking : ClientComponent
{
    public const string LobbyButton = "ButtonRanking";
    public const string CloseButton = "ButtonCloseRanking";
    public const string TabPrefix = "ButtonRanking";
    public const string FriendsQuery = "/me/friends";
    public const int OpeningTab = 4;

    [Resolved] public ViewRanking viewRanking = null!;
    [Resolved] public ModalRanking modalRanking = null!;
    [Resolved] public ModalRankingFriends modalRankingFriends = null!;
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public SocialNetwork? social;

    /// <summary>True while a ranking request is under way; tab presses are ignored meanwhile.</summary>
    public bool consulting;
    /// <summary>Tab loads since the lobby started.</summary>
    public int times;

    public override void Start()
    {
        Bind(Host.TryFindElement(LobbyButton), buttonRanking);
        Bind(viewRanking.canvasRanking.FindDescendant(CloseButton), buttonCloseRanking);
        Host.BackKey.Register(this, viewRanking.canvasRanking, buttonCloseRanking);
        for (int n = 0; n <= 5; n++)
        {
            var tab = n;
            Bind(viewRanking.Tab(n), () => loadContent(tab));
        }
    }

    /// <summary>Opens the panel on the global ranking of the second kind.</summary>
    public void buttonRanking()
    {
        viewRanking.showRanking();
        viewRanking.defaultButton(OpeningTab);
        loadContent(OpeningTab);
    }

    public void buttonCloseRanking() => viewRanking.closeRanking();

    private bool LoggedIn => social?.IsLoggedIn == true;

    /// <summary>Tabs 0–2 rank friends, 3–5 everyone; the kind is the tab number modulo 3; kind 0 shows tokens.</summary>
    public void loadContent(int n)
    {
        if (consulting || n is < 0 or > 5) return;
        times++;
        if (times >= 2) viewRanking.changeColorButton(n);
        viewRanking.cleanContent();
        bool global = n >= 3;
        var logged = LoggedIn;
        if (global || logged)
        {
            consulting = true;
            viewRanking.showLoading();
        }
        bool tokens = n == 0 || n == 3;
        if (conn == null)
        {
            if (consulting) Log.Info("ControllerRanking: no web service client; the ranking stays empty");
            Done();
            return;
        }
        conn.rankingType = global ? n - 3 : n;
        if (global) StartCoroutine(conn.getRanking(r => Answered(r, isFacebook: false, tokens)));
        else if (logged) StartCoroutine(getFriendsPlayingThisGame(tokens));
        else viewRanking.showLoginFacebook();
    }

    /// <summary>Task: the friends from the social network, then their ranking.</summary>
    public IEnumerator getFriendsPlayingThisGame(bool rankingTokens)
    {
        string? users = null;
        if (social != null)
        {
            yield return social.GraphRequest(FriendsQuery, result =>
            {
                if (result.Error != null) Log.Info("ControllerRanking: friends not received: " + result.Error);
                else users = UserList(result.RawResult);
            });
        }
        if (users == null || conn == null)
        {
            Done();
            yield break;
        }
        yield return conn.getRankingFriends(users, r => Answered(r, isFacebook: true, rankingTokens));
    }

    /// <summary>Every friend's "id" of a graph answer followed by ","; empty without friends or for an unreadable answer.</summary>
    public static string UserList(string rawJson)
    {
        var list = new StringBuilder();
        try
        {
            using var doc = JsonDocument.Parse(rawJson);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data) &&
                data.ValueKind == JsonValueKind.Array)
            {
                foreach (var friend in data.EnumerateArray())
                {
                    if (friend.ValueKind != JsonValueKind.Object || !friend.TryGetProperty("id", out var id)) continue;
                    list.Append(id.ValueKind == JsonValueKind.String ? id.GetString() : id.GetRawText()).Append(',');
                }
            }
        }
        catch (JsonException)
        {
            // An unreadable friends list ranks no friends.
        }
        return list.ToString();
    }

    private void Answered(CompletedRequest r, bool isFacebook, bool rankingTokens)
    {
        if (r.failed) Log.Info(r.error!);
        else
        {
            Log.Info(r.text);
            fillContentRanking(isFacebook, rankingTokens);
        }
        Done();
    }

    private void Done()
    {
        viewRanking.hideLoading();
        consulting = false;
    }

    /// <summary>One row per element of the held answer, numbered from 1 in the order the server sent.</summary>
    public void fillContentRanking(bool isFacebook, bool rankingTokens)
    {
        RankingHolder holder = isFacebook ? modalRankingFriends : modalRanking;
        int row = 1;
        foreach (var e in holder.getRankingList())
        {
            viewRanking.addProfile(row++, e.FirstName?.Value ?? "", e.Points?.Value ?? "", e.NumberMedals?.Value ?? "",
                e.IdCharm?.Value ?? "", rankingTokens, e.IdFaceBook?.Value ?? "");
        }
    }
}
