using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// The content server's "config.json": the version of the downloadable images and the table
/// from server game numbers to game names. Numbers may come as JSON numbers or as strings.
/// </summary>
public sealed class ModalServerConfig : ClientComponent, IResponseHolder
{
    /// <summary>The last file read; null before the first one.</summary>
    public JsonObject? dataJson;

    public override void Awake()
    {
        if (!KeepFirstInstance()) return;
    }

    /// <summary>Replaces the held file; false (and nothing replaced) when the text is not a JSON object.</summary>
    public bool saveData(string text)
    {
        try
        {
            // A name given twice would make the object throw on first use, in whatever reads it later: refuse it here.
            if (JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, AllowDuplicateProperties = false }) is JsonObject obj)
            {
                dataJson = obj;
                return true;
            }
            if (IsAttached) Log.Info("ModalServerConfig: config.json is not a JSON object, previous file kept");
        }
        catch (JsonException e)
        {
            if (IsAttached) Log.Info($"ModalServerConfig: config.json not read, previous file kept ({e.Message})");
        }
        return false;
    }

    /// <summary>Throws <see cref="FormatException"/> when "downloadVersion" is missing or not a decimal integer.</summary>
    public int getDownloadVersion() =>
        ParseInt(TextOf(dataJson?["downloadVersion"]), "downloadVersion");

    /// <summary>
    /// The name of the first "gamesId" entry whose "id" is <paramref name="id"/>; the empty text
    /// when none is. Throws <see cref="FormatException"/> on an entry whose id is not a decimal integer.
    /// </summary>
    public string getGameFromId(int id)
    {
        if (dataJson?["gamesId"] is not JsonArray games) return "";
        foreach (var entry in games)
        {
            if (entry is not JsonObject game) continue;
            if (ParseInt(TextOf(game["id"]), "gamesId id") == id)
                return TextOf(game["name"]) ?? "";
        }
        return "";
    }

    /// <summary>A scalar as text, whether the file wrote it as a string, a number or a flag.</summary>
    internal static string? TextOf(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        var element = value.GetValue<JsonElement>();
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
            _ => null,
        };
    }

    private static int ParseInt(string? text, string what) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"config.json: {what} \"{text}\" is not a decimal integer");
}
