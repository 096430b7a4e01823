using LottoLemur.Platform.Engine;

namespace LottoLemur.Core.Documents;

/// <summary>
/// A holder of the last document of one request kind. A new answer is read once; a text that
/// cannot be read replaces nothing. The session's holders keep their first instance across
/// screens; the holders of a screen's feature say otherwise.
/// </summary>
public abstract class ResponseHolder<TDoc> : ClientComponent, IResponseHolder where TDoc : class, new()
{
    /// <summary>The last document read; null before the first answer.</summary>
    protected TDoc? document;

    /// <summary>True for the session's holders, which live across screens.</summary>
    protected virtual bool KeptAcrossScreens => true;

    public override void Awake()
    {
        if (KeptAcrossScreens) KeepFirstInstance();
    }

    /// <summary>Reads an answer text; null (and the reason logged) when it is not a document of this kind.</summary>
    public TDoc? Read(string? text)
    {
        var read = DocumentReader.Read<TDoc>(text, out var problem);
        // A holder read on its own (no host) has nowhere to log to.
        if (read == null && IsAttached) Log.Info($"{Name}: answer not read, previous document kept ({problem})");
        return read;
    }

    /// <summary>Makes an already read document the held one.</summary>
    public void Replace(TDoc read) => document = read;

    /// <summary>Replaces the held document; false (and nothing replaced) when the text cannot be read.</summary>
    public bool saveData(string text)
    {
        if (Read(text) is not { } read) return false;
        Replace(read);
        return true;
    }

    /// <summary>The text of a value element; empty when the element is absent.</summary>
    protected static string V(ValueElement? element) => element?.Value ?? "";
}
