/*
 * Walks the host's element trees depth first and turns them into indented JSON, either returned as
 * a string or written to a file, with the same keys for every element so that readers need not
 * test for missing ones.
 */
using System.Text.Json;

namespace LottoLemur.Platform.Engine;

/// <summary>The element trees as JSON: {"screen", "persistent": [NODE...], "elements": [NODE...]}.</summary>
public static class UiDump
{
    public static string ToJson(GameHost host)
    {
        // Positions and sizes are read below, so layout has to run first or the dump could show
        // stale ones.
        host.Layout();
        using var stream = new MemoryStream();
        // The writer buffers its output; this block must close, flushing it, before the stream is
        // read.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("screen", host.CurrentScreen);
            w.WriteStartArray("persistent");
            foreach (var root in host.PersistentRoots) WriteNode(w, root);
            w.WriteEndArray();
            w.WriteStartArray("elements");
            // The screen root itself is not written, only its children; with no root the array
            // stays empty.
            if (host.ScreenRoot != null)
                foreach (var c in host.ScreenRoot.Children) WriteNode(w, c);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The JSON is built before the write starts, so an exception in the walk leaves the path
    /// untouched.
    /// </summary>
    public static void Write(GameHost host, string path) => new AtomicFileWriter { Mode = DumpMode }.WriteAllText(path, ToJson(host));

    // A dump is the user's own file, read by their tools.
    private const UnixFileMode DumpMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static void WriteNode(Utf8JsonWriter w, Element e)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WriteString("path", e.Path);
        w.WriteBoolean("active", e.Active);
        w.WriteBoolean("activeInHierarchy", e.ActiveInHierarchy);
        if (e.Text != null) w.WriteString("text", e.Text.Content); else w.WriteNull("text");
        if (e.Picture != null) w.WriteString("picture", e.Picture); else w.WriteNull("picture");
        w.WriteNumber("x", e.Position.X);
        w.WriteNumber("y", e.Position.Y);
        // The size falls back to SizeDelta only when both laid-out sides are zero: 0×0 with a
        // SizeDelta of 200×50 gives 200×50, but 0×40 stays 0×40.
        w.WriteNumber("width", e.LaidOutSize.X == 0 && e.LaidOutSize.Y == 0 ? e.SizeDelta.X : e.LaidOutSize.X);
        w.WriteNumber("height", e.LaidOutSize.X == 0 && e.LaidOutSize.Y == 0 ? e.SizeDelta.Y : e.LaidOutSize.Y);
        w.WriteNumber("scaleX", e.Scale.X);
        w.WriteNumber("scaleY", e.Scale.Y);
        w.WriteNumber("rotation", e.Rotation);
        w.WriteString("color", e.Color.ToHex());
        w.WriteBoolean("interactable", e.Button?.Interactable ?? false);
        w.WriteStartArray("children");
        foreach (var c in e.Children) WriteNode(w, c);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
