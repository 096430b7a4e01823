using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// What every request callback receives: the address, the body as text and an error text that is
/// present exactly when the request failed (no answer, an error status, or an answer that could not be read).
/// </summary>
public sealed class CompletedRequest
{
    public CompletedRequest(string url, string text, string? error, int statusCode = 0)
    {
        this.url = url;
        this.text = text;
        this.error = error;
        this.statusCode = statusCode;
    }

    public string url { get; }
    public string text { get; }
    /// <summary>Null when the request succeeded.</summary>
    public string? error { get; }
    public int statusCode { get; }

    public bool failed => error != null;

    internal static CompletedRequest From(WebRequest r, string? error = null) =>
        new(r.Url, r.Text, error ?? r.Error, r.StatusCode);

    // The address is left out on purpose: the linking login's carries the access token.
    public override string ToString() => error == null ? $"status {statusCode}" : $"status {statusCode}: {error}";
}
