using System.Text.Json;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// The display language and its texts, one per process. The language follows the device's
/// system language; texts come from the packaged file "localization/localizations_" + code.
/// A text that the file lacks shows as "#section.key#" so the gap is visible, never a crash.
/// One per client session.
/// </summary>
public sealed class Languaje
{
    public const string FilePrefix = "localization/localizations_";
    public const string DefaultLanguage = "en";

    /// <summary>The language code in use ("en", "es", "de", "fr", "nb", "pt", "it").</summary>
    public string language = DefaultLanguage;
    public string jsonText = "";
    public JsonDocument? jsonParsed;

    private readonly Logger _log;
    private IDeviceInfo? _device;
    private IStorage? _storage;
    private readonly HashSet<string> _reportedMissing = new();
    private readonly object _gate = new();

    public Languaje(Logger log) => _log = log;

    /// <summary>The language code for a system language's English name.</summary>
    public static string codeFor(string? systemLanguage) => systemLanguage switch
    {
        "German" => "de",
        "French" => "fr",
        "Spanish" or "Catalan" => "es",
        "Norwegian" => "nb",
        "Portuguese" => "pt",
        "Italian" => "it",
        _ => DefaultLanguage,
    };

    /// <summary>Remembers where the language and the texts come from, then loads them.</summary>
    public void setLanguage(IDeviceInfo? device, IStorage storage)
    {
        lock (_gate)
        {
            _device = device;
            _storage = storage;
        }
        setLanguage();
    }

    /// <summary>Chooses the language again from the device given last and loads its texts.</summary>
    public void setLanguage()
    {
        IDeviceInfo? device;
        IStorage? storage;
        lock (_gate)
        {
            device = _device;
            storage = _storage;
        }
        if (storage == null)
        {
            _log.Info("Languaje: no device or assets configured, texts not loaded");
            return;
        }
        var code = codeFor(device?.SystemLanguage);
        var (text, parsed) = Load(storage, code);
        if (parsed == null && code != DefaultLanguage)
        {
            code = DefaultLanguage;
            (text, parsed) = Load(storage, code);
        }
        lock (_gate)
        {
            language = code;
            jsonText = text;
            var old = jsonParsed;
            jsonParsed = parsed;
            old?.Dispose();
            _reportedMissing.Clear();
        }
        _log.Info("Language: " + code);
    }

    private (string Text, JsonDocument? Parsed) Load(IStorage storage, string code)
    {
        var path = FilePrefix + code + ".json";
        try
        {
            if (!storage.AssetExists(path))
            {
                _log.Info($"Languaje: no texts for \"{code}\" ({path} missing)");
                return ("", null);
            }
            var text = storage.ReadAssetText(path);
            return (text, JsonDocument.Parse(text));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Info($"Languaje: texts for \"{code}\" not read ({e.Message})");
            return ("", null);
        }
    }

    /// <summary>The one-key text document[language][w1].</summary>
    public string getWords(string w1) => Lookup(w1, null);

    /// <summary>The two-key text document[language][w1][w2].</summary>
    public string getWords(string w1, string w2) => Lookup(w1, w2);

    private string Lookup(string w1, string? w2)
    {
        lock (_gate)
        {
            try
            {
                if (jsonParsed != null &&
                    jsonParsed.RootElement.ValueKind == JsonValueKind.Object &&
                    jsonParsed.RootElement.TryGetProperty(language, out var sections) &&
                    sections.ValueKind == JsonValueKind.Object &&
                    sections.TryGetProperty(w1, out var section))
                {
                    if (w2 == null && section.ValueKind == JsonValueKind.String)
                        return section.GetString()!;
                    if (w2 != null && section.ValueKind == JsonValueKind.Object &&
                        section.TryGetProperty(w2, out var word) && word.ValueKind == JsonValueKind.String)
                        return word.GetString()!;
                }
            }
            catch (ObjectDisposedException)
            {
                // Replaced by another load meanwhile; fall through to the marker.
            }
            var key = w2 == null ? w1 : w1 + "." + w2;
            if (_reportedMissing.Add(key))
                _log.Info($"Languaje: no text for \"{key}\" in \"{language}\"");
            return "#" + key + "#";
        }
    }
}
