namespace LottoLemur.Bench;

/// <summary>An assets folder of its own for a benchmark: the client's fonts and pictures, and room for screens.</summary>
internal static class BenchAssets
{
    public static string FontsAndPictures(string dir)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var sub in new[] { "fonts", "ui" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(source, sub)))
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
        Directory.CreateDirectory(Path.Combine(dir, "screens"));
        return dir;
    }
}
