/*
 * Holds integer and string settings in memory, filled once by Load in the constructor; the getters
 * read only that dictionary. Each setter, and a delete that removes something, marks the store
 * dirty and calls Save, which writes the whole set through the AtomicFileWriter before returning.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Preferences kept as one JSON file in P, rewritten atomically after changes. A file that
/// cannot be read is reported, set aside and replaced by an empty one.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string _path;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly AtomicFileWriter _writer;
    /// <summary>
    /// True while _values holds a change that the file does not have yet.
    /// </summary>
    private bool _dirty;

    public FilePreferences(string path, Logger log, AtomicFileWriter? writer = null)
    {
        _path = path;
        _log = log;
        _writer = writer ?? new AtomicFileWriter();
        DataPaths.RefuseFolderInPlaceOf(path, "preferences file");
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // Valid JSON that is not an object, such as a list or a bare null, takes the same path
            // as broken JSON.
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("the preferences file does not hold an object");
            // Values of other kinds (nested objects, lists, true or false) are skipped, so they
            // vanish from the file at the next save.
            foreach (var (key, value) in root)
                if (value is JsonValue v && (v.TryGetValue<int>(out _) || v.TryGetValue<string>(out _)))
                    _values[key] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            var aside = _path + ".corrupt";
            _log.Info($"preferences file {Path.GetFileName(_path)} could not be read ({e.Message}); it was moved to {Path.GetFileName(aside)} and replaced");
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            // Drops whatever was read before the failure, so the store starts empty rather than
            // half filled.
            _values.Clear();
        }
    }

    /// <summary>
    /// A value of the other kind counts as absent: a key holding the string "5" gives defaultValue
    /// here, though HasKey says true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); _dirty = true; Save(); }
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value); _dirty = true; Save(); }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) { _dirty = true; Save(); } }

    public void Save()
    {
        if (!_dirty) return;
        var root = new JsonObject();
        // A JsonNode can have only one parent, so each save attaches clones; attaching the stored
        // nodes themselves would make the second save throw.
        foreach (var (k, v) in _values) root[k] = v.DeepClone();
        _writer.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Cleared only after the write succeeds: if it throws, the change stays in memory and the
        // next Save tries again.
        _dirty = false;
    }
}
