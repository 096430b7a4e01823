using System.Globalization;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The last social-network profile, sent with the linking login. The access token is held in memory only.</summary>
public sealed class ModalLogin : ClientComponent
{
    /// <summary>True once this is the holder the session keeps.</summary>
    public bool _created => ReferenceEquals(Host.TryFindPersistent(Name), this);

    private string idFB = "";
    private string accessToken = "";
    private string nameUser = "";
    private string firstName = "";
    private string lastName = "";
    private string email = "";
    private string gender = "0";
    private string locale = "";
    private string city = "";
    private string country = "";

    public override void Awake() => KeepFirstInstance();

    public override void OnDestroy()
    {
        if (IsPersistent) accessToken = "";
    }

    /// <summary>Fills the profile from a graph result; a missing key takes its default.</summary>
    public void setAttributes(IDictionary<string, object?>? result)
    {
        idFB = attributeExist(result, "id", "");
        nameUser = attributeExist(result, "name", "");
        firstName = attributeExist(result, "first_name", "");
        lastName = attributeExist(result, "last_name", "");
        email = attributeExist(result, "email", "");
        gender = attributeExist(result, "gender", "1");
        locale = attributeExist(result, "locale", "");
        city = attributeExist(result, "city", "");
        country = attributeExist(result, "country", "");
    }

    /// <summary>The value of <paramref name="key"/> as text, or <paramref name="defaultValue"/> when it is missing or unreadable.</summary>
    public static string attributeExist(IDictionary<string, object?>? result, string key, string defaultValue)
    {
        try
        {
            if (result == null || !result.TryGetValue(key, out var value) || value == null) return defaultValue;
            return value switch
            {
                string s => s,
                bool b => b ? "True" : "False",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? defaultValue,
            };
        }
        catch (Exception)
        {
            return defaultValue;
        }
    }

    public string setAccessToken(string token)
    {
        accessToken = token ?? "";
        return accessToken;
    }

    public string getIdFB() => idFB;
    public string getAccessToken() => accessToken;
    public string getName() => nameUser;
    public string getFirstName() => firstName;
    public string getLastName() => lastName;
    public string getEmail() => email;
    public string getGender() => gender;
    public string getLocale() => locale;
    public string getCity() => city;
    public string getCountry() => country;

    // Never let the token reach a log line through an accidental interpolation.
    public override string ToString() => $"ModalLogin(id {idFB})";
}
