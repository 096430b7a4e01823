/*
 * Receives web service requests over GET or POST and answers them through handlers registered by
 * operation name. Add fills the table and Map exposes it as one route; Handle then looks up the
 * operation, reads and limits the parameters, authenticates the session where the entry asks for
 * it, and runs the handler. The handler sees the request through a WsCall and returns a plain
 * document, which Handle wraps in the envelope. Failures along the way are answered with an
 * envelope too, holding a fixed error text.
 */
using System.Globalization;
using System.Text;
using LottoLemur.Server.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace LottoLemur.Server.Protocol;

/// <summary>One web service request: its parameters, the checked player and what the answer may refer to.</summary>
public sealed class WsCall
{
    private readonly Dictionary<string, StringValues> _params;

    internal WsCall(HttpContext http, Dictionary<string, StringValues> parameters, ServerContext server, Player? player)
    {
        Http = http;
        _params = parameters;
        Server = server;
        Player = player;
    }

    public HttpContext Http { get; }

    public ServerContext Server { get; }

    public LocalServerOptions Options => Server.Options;

    /// <summary>The player of the request's live session; set for every operation except the logins.</summary>
    public Player? Player { get; }

    /// <summary>
    /// For handlers that need a session. Handle rejects a request without a player before such a
    /// handler runs, so the exception appears only when an operation registered with session false
    /// uses this.
    /// </summary>
    public Player Me => Player ?? throw new InvalidOperationException("operation without session");

    /// <summary>The public base address the answer's addresses start with, ending in "/".</summary>
    public string BaseAddress => Server.Address.Base;

    /// <summary>
    /// When a parameter is repeated, the first value counts; an absent parameter gives null. Names
    /// are compared case-sensitively.
    /// </summary>
    public string? Get(string name) => _params.TryGetValue(name, out var v) ? v.FirstOrDefault() : null;

    public string GetOrEmpty(string name) => Get(name) ?? "";

    /// <summary>
    /// Null stands for absent, malformed and out-of-range alike. Only a leading sign and digits are
    /// accepted: "-5" gives -5, while " 5", "1,000" and "3000000000" give null.
    /// </summary>
    public int? Int(string name) =>
        int.TryParse(Get(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}

/// <summary>
/// Returns the document without its envelope, since Handle wraps it. The handler runs
/// synchronously, and what it throws becomes a 500 answer, cancellation excepted.
/// </summary>
public delegate string WsHandler(WsCall call);

/// <summary>The web service's operations, dispatched by name under one path.</summary>
public sealed class WebService
{
    public const string BasePath = "/LottoLemur/services/WS_LottoLemur";

    /// <summary>Longest parameter value accepted; longer ones are refused before any work.</summary>
    public const int MaxValueLength = 4096;

    /// <summary>
    /// Operation names match by exact case, and adding a name again replaces its earlier entry.
    /// </summary>
    private readonly Dictionary<string, (bool Session, WsHandler Handler)> _ops = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Operations => _ops.Keys;

    /// <summary>Adds an operation; <paramref name="session"/> false only for the logins.</summary>
    public void Add(string operation, WsHandler handler, bool session = true) => _ops[operation] = (session, handler);

    public bool Knows(string operation) => _ops.ContainsKey(operation);

    /// <summary>Answers the operations under <see cref="BasePath"/>; every operation but the logins first checks the session with <paramref name="sessions"/>.</summary>
    internal void Map(IEndpointRouteBuilder app, ServerContext server, SessionStore sessions)
    {
        app.MapMethods(BasePath + "/{op}", ["GET", "POST"], (HttpContext http, string op) => Handle(http, op, server, sessions));
    }

    private async Task Handle(HttpContext http, string op, ServerContext server, SessionStore sessions)
    {
        http.Response.ContentType = Envelope.ContentType;
        if (!_ops.TryGetValue(op, out var entry))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            await http.Response.WriteAsync(Envelope.Wrap("error", Envelope.ErrorTransaction), http.RequestAborted);
            return;
        }

        var parameters = await ReadParameters(http);
        string answer;
        // The limit is applied after query and body have been merged, so it covers both. A value
        // of 4096 characters passes and one of 4097 is refused. The status stays 200, and the
        // error text depends on whether the operation needs a session.
        if (parameters is null || parameters.Values.Any(v => v.Any(s => s is { Length: > MaxValueLength })))
        {
            answer = entry.Session ? Envelope.ErrorTransaction : Envelope.ErrorRegister;
        }
        else
        {
            Player? player = null;
            if (entry.Session)
            {
                player = sessions.Authenticate(First(parameters, "sessionServerId"), First(parameters, "playerId"));
            }
            if (entry.Session && player is null)
            {
                answer = Envelope.ErrorTransaction;
            }
            else
            {
                try
                {
                    // Nothing has been written to the response yet, so the catch below can still
                    // change the status code. For operations without a session the player is null
                    // here.
                    answer = entry.Handler(new WsCall(http, parameters, server, player));
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    server.Log.Error(op, ex);
                    http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    answer = Envelope.ErrorTransaction;
                }
            }
        }
        // The envelope carries the requested operation's name for error answers too.
        await http.Response.WriteAsync(Envelope.Wrap(op, answer), http.RequestAborted);
    }

    private static string? First(Dictionary<string, StringValues> p, string name) => p.TryGetValue(name, out var v) ? v.FirstOrDefault() : null;

    /// <summary>
    /// The query string, or for a POST the parameter string of the body's first multipart section
    /// (a url-encoded body is read the same way). Null when the body cannot be read.
    /// </summary>
    private static async Task<Dictionary<string, StringValues>?> ReadParameters(HttpContext http)
    {
        var result = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        // The query goes in first so that, for a POST, a body parameter of the same name replaces
        // it further down.
        foreach (var (k, v) in http.Request.Query) result[k] = v;
        if (!HttpMethods.IsPost(http.Request.Method)) return result;

        string? text;
        try
        {
            text = await ReadBodyText(http);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or BadHttpRequestException or FormatException)
        {
            // An unreadable body yields null rather than the query alone, so Handle refuses the
            // request instead of running the operation on half its parameters.
            return null;
        }
        if (text is null) return null;
        // A "?" is put in front when the text lacks one, so "a=1&b=2" and "?a=1&b=2" parse alike.
        // Parameters with an empty name are dropped.
        foreach (var (k, v) in QueryHelpers.ParseQuery(text.StartsWith('?') ? text : "?" + text.Trim()))
            if (k.Length > 0) result[k] = v;
        return result;
    }

    /// <summary>
    /// In bytes: 262,144. It bounds the multipart section and the plain body alike.
    /// </summary>
    private const int MaxBody = 256 * 1024;

    private static async Task<string?> ReadBodyText(HttpContext http)
    {
        var contentType = http.Request.ContentType ?? "";
        if (MediaTypeHeaderValue.TryParse(contentType, out var media) &&
            media.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            var boundary = HeaderUtilities.RemoveQuotes(media.Boundary).Value;
            if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) return null;
            var reader = new MultipartReader(boundary, http.Request.Body) { BodyLengthLimit = MaxBody };
            // Only the first section is read; later ones are ignored. A section over the reader's
            // own limit raises InvalidDataException, which ReadParameters turns into null.
            var section = await reader.ReadNextSectionAsync(http.RequestAborted);
            if (section is null) return null;
            return await ReadLimited(section.Body, http.RequestAborted);
        }
        // Any other content type, or none, is read as a plain parameter string.
        return await ReadLimited(http.Request.Body, http.RequestAborted);
    }

    private static async Task<string?> ReadLimited(Stream body, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(buffer, ct)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never grows past the limit. A body
            // of exactly 262,144 bytes is accepted; one more byte gives null.
            if (ms.Length + n > MaxBody) return null;
            ms.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
