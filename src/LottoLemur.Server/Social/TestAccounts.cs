namespace LottoLemur.Server.Social;

public sealed record TestAccount(string Id, string FirstName, string LastName, string Email, string Locale, string Gender, int Picture)
{
    public string Name => FirstName + " " + LastName;
}

/// <summary>The accounts the social-network stand-in knows; each is a friend of all the others.</summary>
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

    public static TestAccount? Find(string id) => All.FirstOrDefault(a => a.Id == id);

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
