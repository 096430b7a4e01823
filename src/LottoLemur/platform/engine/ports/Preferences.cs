/*
 * Stores integers and texts under string keys behind one interface, with an in-memory
 * implementation that keeps both kinds in a single dictionary and loses them with the instance.
 */
namespace LottoLemur.Platform.Engine;

/// <summary>Key-value preferences: integers and texts.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes now.</summary>
    void Save();
}

/// <summary>In memory only: tests and a client whose data directory cannot be written.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new();
    /// <summary>
    /// The type test makes a value of the other kind count as missing: after SetString("level",
    /// "3"), GetInt("level", 1) returns 1, although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
}
