using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace LottoLemur.Server.Features;

/// <summary>The content server: config.json, game pictures by number, and the content folder as static files.</summary>
internal static class Content
{
    public const string Prefix = "/content";

    public static void MapContent(this IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet(Prefix + "/images/config.json", () => Results.Text(ConfigJson(server), "application/json; charset=utf-8"));

        // Clients ask for a game's picture by its number; the files are named after the game.
        app.MapGet(Prefix + "/images/games/{file}", (string file) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal)) return Results.NotFound();
            var stem = file[..^4];
            string name;
            if (int.TryParse(stem, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                name = server.Catalog.Find(n)?.Name ?? "Game" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (stem.Length is > 0 and <= 64 && stem.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                name = stem;
            else
                return Results.NotFound();
            var path = Path.Combine(server.ContentDir, "images", "games", name + ".png");
            return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
        });
    }

    public static void UseContentFiles(this WebApplication app, ServerContext server)
    {
        if (!Directory.Exists(server.ContentDir)) Directory.CreateDirectory(server.ContentDir);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        types.Mappings[".txt"] = "text/plain";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(server.ContentDir),
            RequestPath = Prefix,
            ContentTypeProvider = types,
            OnPrepareResponse = ctx =>
            {
                // The game pages of stored packages run on another origin and fetch from here.
                ctx.Context.Response.Headers.AccessControlAllowOrigin = "*";
            },
        });
    }

    // Written field by field: the reflecting serializer's first use would make the first request wait tens of ms.
    internal static string ConfigJson(ServerContext server)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("downloadVersion", server.Options.DownloadVersion);
            w.WriteStartArray("gamesId");
            foreach (var g in server.Catalog.Games)
            {
                w.WriteStartObject();
                w.WriteNumber("id", g.Number);
                w.WriteString("name", g.Name);
                w.WriteString("title", g.Title);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
