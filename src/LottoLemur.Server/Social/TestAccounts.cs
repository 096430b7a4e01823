namespace LottoLemur.Server.Social;

public sealed record TestAccount(string Id, string FirstName, string LastName, string Email, string Locale, string Gender, int Picture)
{
    public string Name => FirstName + " " + LastName;
}

/// <summary>The accounts the social-network stand-in knows, and who is friends with whom.</summary>
public static class TestAccounts
{
    public static readonly TestAccount[] All =
    [
        new("100000000000001", "Alba", "Ferrer", "alba.ferrer@example.com", "es_ES", "female", 1),
        new("100000000000002", "Bruno", "Lindqvist", "bruno.lindqvist@example.com", "nb_NO", "male", 2),
        new("100000000000003", "Chiara", "Rossetti", "chiara.rossetti@example.com", "it_IT", "female", 3),
        new("100000000000004", "Daniel", "Okafor", "daniel.okafor@example.com", "en_GB", "male", 4),
        new("100000000000005", "Élodie", "Marchand", "elodie.marchand@example.com", "fr_FR", "female", 5),
        new("100000000000006", "Felix", "Hartmann", "felix.hartmann@example.com", "de_DE", "male", 6),
        new("100000000000007", "Gabriela", "Souza", "gabriela.souza@example.com", "pt_BR", "female", 7),
        new("100000000000008", "Hugo", "Brennan", "hugo.brennan@example.com", "en_US", "male", 8),
    ];

    // Pairs of positions in All; friendship goes both ways. Everyone has a few friends and nobody has them
    // all, so a friends ranking is never the global one.
    private static readonly (int, int)[] Friendships =
        [(0, 1), (0, 2), (0, 3), (0, 4), (1, 2), (1, 5), (2, 6), (2, 7), (3, 4), (4, 5), (5, 6), (6, 7)];

    public static TestAccount? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>The friends of an account, in the order of <see cref="All"/>; none for an unknown id.</summary>
    public static IReadOnlyList<TestAccount> FriendsOf(string id)
    {
        var me = Array.FindIndex(All, a => a.Id == id);
        if (me < 0) return [];
        return Enumerable.Range(0, All.Length)
            .Where(i => Friendships.Contains((me, i)) || Friendships.Contains((i, me)))
            .Select(i => All[i])
            .ToList();
    }

    /// <summary>Picture number (1..8) shown for any user id, so that every ranking row has a face.</summary>
    public static int PictureFor(string userId)
    {
        var a = Find(userId);
        if (a is not null) return a.Picture;
        var h = 0;
        foreach (var c in userId) h = unchecked(h * 31 + c);
        return (int)((uint)h % 8) + 1;
    }
}
