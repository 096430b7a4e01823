/*
 * Serves profile, friends, picture and log-in routes for a fixed set of test accounts. A client
 * first posts to test-login, where Login creates a token and remembers its user and expiry in the
 * shared token table. Later requests pass through TokenOf, which finds the token in the request,
 * and Resolve, which turns it into an account or null. The profile and friends routes answer null
 * with a 401, while pictures of a given id and the account list need no token.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LottoLemur.Server.Social;

/// <summary>
/// The social network's graph for the client: profile, friends and pictures of the test accounts, authorised
/// by access tokens that this stand-in hands out at its test log-in. Tokens are random, expire and live in memory only.
/// </summary>
public sealed class SocialGraph(TimeProvider time, TimeSpan tokenLifetime)
{
    public const string PathPrefix = "/graph";

    /// <summary>
    /// Requests run in parallel, hence the concurrent dictionary. An entry leaves when Resolve
    /// meets it expired or when a log-in sweeps the table.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _tokens = new(StringComparer.Ordinal);

    public TimeSpan TokenLifetime { get; } = tokenLifetime;

    /// <summary>Issues a token for a test account; null for an unknown account.</summary>
    public string? Login(string userId)
    {
        if (TestAccounts.Find(userId) is null) return null;
        // Sweeping at each successful log-in clears tokens that nobody presents again, which
        // Resolve alone would leave in memory.
        Sweep();
        // 32 random bytes make 44 Base64 characters, the last being "=" padding; without it and
        // with the prefix a token has 45. Swapping "+" and "/" for "-" and "_" lets it travel in a
        // query string unescaped.
        var token = "LL" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _tokens[token] = (userId, time.GetUtcNow() + TokenLifetime);
        return token;
    }

    /// <summary>The account of a live token, or null.</summary>
    public TestAccount? Resolve(string? token)
    {
        // Empty or overlong input is turned away before the lookup, and the caller cannot tell it
        // from an unknown token.
        if (string.IsNullOrEmpty(token) || token.Length > 256 || !_tokens.TryGetValue(token, out var entry)) return null;
        // The expiry instant itself already counts as expired; Sweep draws the same line.
        if (entry.Expires <= time.GetUtcNow())
        {
            _tokens.TryRemove(token, out _);
            return null;
        }
        return TestAccounts.Find(entry.UserId);
    }

    private void Sweep()
    {
        var now = time.GetUtcNow();
        // Removing entries during this loop is allowed because ConcurrentDictionary's enumerator
        // tolerates changes.
        foreach (var (k, v) in _tokens)
            if (v.Expires <= now) _tokens.TryRemove(k, out _);
    }

    /// <summary>
    /// The query parameter wins over the Authorization header. The scheme is matched in any case,
    /// and 7 is the length of "Bearer " with its space.
    /// </summary>
    private static string? TokenOf(HttpRequest r)
    {
        var q = r.Query["access_token"].FirstOrDefault();
        if (!string.IsNullOrEmpty(q)) return q;
        var h = r.Headers.Authorization.FirstOrDefault();
        return h is not null && h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? h[7..].Trim() : null;
    }

    /// <summary>
    /// The fields returned when a request names none. A new field must also be added to the
    /// dictionary in the /me route, or it is silently left out.
    /// </summary>
    private static readonly string[] ProfileFields = ["id", "name", "first_name", "last_name", "email", "locale", "gender"];

    private static IResult OAuthError() => Results.Json(
        new { error = new { message = "Invalid OAuth access token.", type = "OAuthException", code = 190 } },
        statusCode: StatusCodes.Status401Unauthorized);

    internal void Map(IEndpointRouteBuilder app, string contentDir, PublicAddress address)
    {
        var g = app.MapGroup(PathPrefix);

        g.MapGet("/me", (HttpContext http) =>
        {
            var me = Resolve(TokenOf(http.Request));
            if (me is null) return OAuthError();
            var wanted = (http.Request.Query["fields"].FirstOrDefault() ?? string.Join(",", ProfileFields))
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var all = new Dictionary<string, string>
            {
                ["id"] = me.Id, ["name"] = me.Name, ["first_name"] = me.FirstName, ["last_name"] = me.LastName,
                ["email"] = me.Email, ["locale"] = me.Locale, ["gender"] = me.Gender,
            };
            // The id is included whether asked for or not, and unknown names are skipped:
            // fields=name,foo gives id and name.
            var result = new Dictionary<string, string> { ["id"] = me.Id };
            foreach (var f in wanted)
                if (all.TryGetValue(f, out var v)) result[f] = v;
            return Results.Json(result);
        });

        g.MapGet("/me/friends", (HttpContext http) =>
        {
            var me = Resolve(TokenOf(http.Request));
            if (me is null) return OAuthError();
            var friends = TestAccounts.FriendsOf(me.Id).Select(a => new { id = a.Id, name = a.Name }).ToList();
            return Results.Json(new { data = friends, summary = new { total_count = friends.Count } });
        });

        // Profile pictures are public, like a real profile picture; any id gets one of the stand-in's faces.
        g.MapGet("/{userId}/picture", (HttpContext http, string userId) =>
        {
            // Only "me" needs a token; any other id is taken as it stands.
            var id = userId == "me" ? Resolve(TokenOf(http.Request))?.Id : userId;
            if (id is null) return OAuthError();
            if (id.Length > 64 || !id.All(char.IsAsciiLetterOrDigit)) return Results.NotFound();
            // The file name is built from the number PictureFor returns, not from the id in the
            // address, so unknown ids also map to a picture from 1 to 8.
            var file = Path.Combine(contentDir, "images", "profiles", TestAccounts.PictureFor(id) + ".png");
            return File.Exists(file) ? Results.File(file, "image/png") : Results.NotFound();
        });

        g.MapGet("/test-accounts", () =>
        {
            // The base address already ends in "/", so the prefix drops its own slash to avoid a
            // double one.
            var baseUrl = address.Base + PathPrefix.TrimStart('/');
            return Results.Json(TestAccounts.All.Select(a => new
            {
                id = a.Id, name = a.Name, first_name = a.FirstName, last_name = a.LastName,
                picture = baseUrl + "/" + a.Id + "/picture?width=64&height=64",
            }));
        });

        g.MapPost("/test-login", (HttpContext http) =>
        {
            // A missing id becomes an empty string, which matches no account and so ends in the
            // 404 below.
            var id = http.Request.Query["id"].FirstOrDefault() ?? "";
            var token = Login(id);
            if (token is null) return Results.Json(new { error = new { message = "Unknown test account.", type = "OAuthException", code = 100 } }, statusCode: 404);
            return Results.Json(new Dictionary<string, object>
            {
                ["access_token"] = token, ["expires_in"] = (long)TokenLifetime.TotalSeconds, ["user_id"] = id,
            });
        });
    }
}
