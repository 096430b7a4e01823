using LottoLemur.Platform.Engine;

namespace LottoLemur.Core.Documents;

/// <summary>What every response holder does with a new answer text.</summary>
public static class HolderSupport
{
    /// <summary>
    /// Reads the text as a document of T. On success the new document is returned in
    /// <paramref name="document"/>; otherwise it stays as it was and the reason is logged.
    /// </summary>
    public static bool Replace<T>(string holder, string? text, ref T? document) where T : class, new()
    {
        var read = DocumentReader.Read<T>(text, out var problem);
        if (read == null)
        {
            Log.Info($"{holder}: answer not read, previous document kept ({problem})");
            return false;
        }
        document = read;
        return true;
    }

    /// <summary>The text of a value element; empty when the element is absent.</summary>
    public static string V(ValueElement? element) => element?.Value ?? "";
}
