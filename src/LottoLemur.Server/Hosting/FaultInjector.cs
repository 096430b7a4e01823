using System.Globalization;
using System.Net;
using System.Text;
using LottoLemur.Server.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LottoLemur.Server;

[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<FaultKind>))]
public enum FaultKind
{
    /// <summary>Answer with an HTTP status and no body.</summary>
    Status,
    /// <summary>Never answer; the connection is dropped once the client gives up (or after <see cref="FaultInjector.TimeoutHold"/>).</summary>
    Timeout,
    /// <summary>Answer normally after a delay.</summary>
    Delay,
    /// <summary>Answer "Se ha producido un error al realizar la transaccion" inside the envelope.</summary>
    ErrorText1,
    /// <summary>Answer "Can't register player" inside the envelope.</summary>
    ErrorText2,
    /// <summary>Answer normally but without "&lt;/ns:return&gt;" (content: the body cut in half).</summary>
    BrokenEnvelope,
}

/// <summary>A pending fault: the next <see cref="Remaining"/> requests of <see cref="Target"/> misbehave.</summary>
/// <param name="Target">An operation name ("getGameInformation") or a content path ("/content/images/config.json"; a path ending in "/" matches everything below it).</param>
public sealed record FaultRule(string Target, FaultKind Kind, int Remaining, int Status, int DelayMs);

/// <summary>Makes chosen requests fail, for tests of the client's failure handling.</summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>How long a <see cref="FaultKind.Timeout"/> request is held at most.</summary>
    public TimeSpan TimeoutHold { get; set; } = TimeSpan.FromSeconds(120);

    public void Add(string target, FaultKind kind, int count = 1, int status = 500, int delayMs = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        if (count <= 0) return;
        lock (_gate) _rules.Add(new FaultRule(target, kind, count, status, Math.Max(0, delayMs)));
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    public IReadOnlyList<FaultRule> Pending
    {
        get { lock (_gate) return [.. _rules]; }
    }

    /// <summary>The fault for this request, if one is pending; it counts as used.</summary>
    internal FaultRule? Take(string? operation, string path)
    {
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var r = _rules[i];
                var match = operation is not null ? r.Target == operation
                    : r.Target == path || (r.Target.EndsWith('/') && path.StartsWith(r.Target, StringComparison.Ordinal));
                if (!match) continue;
                if (r.Remaining <= 1) _rules.RemoveAt(i);
                else _rules[i] = r with { Remaining = r.Remaining - 1 };
                return r;
            }
            return null;
        }
    }

    internal static FaultKind? ParseKind(string? s) => s?.ToLowerInvariant() switch
    {
        "status" => FaultKind.Status,
        "timeout" => FaultKind.Timeout,
        "delay" => FaultKind.Delay,
        "errortext1" => FaultKind.ErrorText1,
        "errortext2" => FaultKind.ErrorText2,
        "brokenenvelope" => FaultKind.BrokenEnvelope,
        _ => null,
    };
}

/// <summary>Request log and fault injection around every request, and the control "/__faults".</summary>
internal static class FaultAndLogMiddleware
{
    public const string ControlPath = "/__faults";

    public const string TokenHeader = "X-Fault-Token";

    public static void UseFaultsAndLog(this WebApplication app, ServerContext server)
    {
        app.Use(async (http, next) =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var path = http.Request.Path.Value ?? "/";
            var operation = OperationOf(path);
            try
            {
                var fault = path.StartsWith(ControlPath, StringComparison.Ordinal) ? null : server.Faults.Take(operation, path);
                if (fault is null) await next(http);
                else await Apply(http, next, fault, operation, server.Faults.TimeoutHold);
            }
            finally
            {
                var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var status = http.RequestAborted.IsCancellationRequested && !http.Response.HasStarted ? 499 : http.Response.StatusCode;
                server.Log.Request(http.Request.Method, operation ?? path, status, ms);
            }
        });
    }

    /// <summary>The web service operation named by the path, or null for any other path.</summary>
    internal static string? OperationOf(string path)
    {
        var prefix = WebService.BasePath + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var op = path[prefix.Length..];
        return op.Length is > 0 and <= 64 && !op.Contains('/') ? op : null;
    }

    private static async Task Apply(HttpContext http, RequestDelegate next, FaultRule fault, string? operation, TimeSpan timeoutHold)
    {
        // A held or delayed request ends with the client or with the server, whichever goes first.
        var stopping = http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
        var aborted = linked.Token;
        switch (fault.Kind)
        {
            case FaultKind.Status:
                http.Response.StatusCode = fault.Status is >= 100 and <= 599 ? fault.Status : 500;
                return;
            case FaultKind.Timeout:
                try
                {
                    await Task.Delay(timeoutHold, aborted);
                }
                catch (OperationCanceledException)
                {
                }
                http.Abort();
                return;
            case FaultKind.Delay:
                try
                {
                    await Task.Delay(fault.DelayMs, aborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await next(http);
                return;
            case FaultKind.ErrorText1:
            case FaultKind.ErrorText2:
                var text = fault.Kind == FaultKind.ErrorText1 ? Envelope.ErrorTransaction : Envelope.ErrorRegister;
                http.Response.StatusCode = 200;
                http.Response.ContentType = operation is null ? "text/plain; charset=utf-8" : Envelope.ContentType;
                await http.Response.WriteAsync(operation is null ? text : Envelope.Wrap(operation, text), aborted);
                return;
            case FaultKind.BrokenEnvelope:
                var original = http.Response.Body;
                using (var buffer = new MemoryStream())
                {
                    http.Response.Body = buffer;
                    try
                    {
                        await next(http);
                    }
                    finally
                    {
                        http.Response.Body = original;
                    }
                    byte[] bytes;
                    if (operation is not null)
                    {
                        var body = Encoding.UTF8.GetString(buffer.ToArray()).Replace("</ns:return>", "", StringComparison.Ordinal);
                        bytes = Encoding.UTF8.GetBytes(body);
                    }
                    else
                    {
                        bytes = buffer.ToArray()[..(int)(buffer.Length / 2)];
                    }
                    http.Response.ContentLength = bytes.Length;
                    await original.WriteAsync(bytes, aborted);
                }
                return;
        }
    }

    /// <summary>
    /// The control answers only a peer on this machine that shows the token given at start, and never a browser:
    /// any request with an Origin header is refused, so no web page can make the server misbehave.
    /// </summary>
    public static void MapFaultControl(this IEndpointRouteBuilder app, FaultInjector faults, string token)
    {
        var control = app.MapGroup(ControlPath);
        control.AddEndpointFilter(async (context, next) =>
            Allowed(context.HttpContext, token) ? await next(context) : Results.StatusCode(StatusCodes.Status403Forbidden));
        control.MapPost("", (HttpContext http) =>
        {
            var q = http.Request.Query;
            var target = q["op"].FirstOrDefault() ?? q["path"].FirstOrDefault();
            var kind = FaultInjector.ParseKind(q["kind"].FirstOrDefault() ?? "status");
            if (string.IsNullOrEmpty(target) || target.Length > 512 || kind is null)
                return Results.BadRequest(new { error = "op (or path) and kind (status, timeout, delay, errortext1, errortext2, brokenenvelope) are required" });
            var count = ParseInt(q["count"].FirstOrDefault(), 1);
            var status = ParseInt(q["status"].FirstOrDefault(), 500);
            var ms = ParseInt(q["ms"].FirstOrDefault() ?? q["delay"].FirstOrDefault(), 1000);
            faults.Add(target, kind.Value, Math.Clamp(count, 1, 1_000_000), status, kind == FaultKind.Delay ? Math.Clamp(ms, 0, 600_000) : 0);
            return Results.Json(faults.Pending);
        });
        control.MapGet("", () => Results.Json(faults.Pending));
        control.MapDelete("", () =>
        {
            faults.Clear();
            return Results.NoContent();
        });
    }

    internal static bool Allowed(HttpContext http, string token)
    {
        if (!IsLoopback(http) || http.Request.Headers.Origin.Count > 0) return false;
        var given = http.Request.Headers[TokenHeader].ToString();
        return given.Length == token.Length &&
               System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token));
    }

    private static int ParseInt(string? s, int fallback) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    internal static bool IsLoopback(HttpContext http) => http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
}
