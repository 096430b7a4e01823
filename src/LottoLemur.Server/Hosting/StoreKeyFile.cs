using System.Security.Cryptography;
using System.Text;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server;

/// <summary>
/// The store key a server keeps in its data folder when it is given none: made at the first start from
/// 32 random bytes, readable by its owner only, written to a temporary file and renamed so that a crash never
/// leaves half a key, and reused at every later start so that receipts signed earlier still validate.
/// </summary>
internal static class StoreKeyFile
{
    public const string FileName = "store.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static string LoadOrCreate(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = PathIn(dataDir);
        if (TryRead(path) is { } kept)
        {
            RestrictToOwner(path);
            return kept;
        }

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = OwnerOnly;
            using (var file = new FileStream(temp, create))
            {
                file.Write(Encoding.ASCII.GetBytes(key));
                file.Flush(flushToDisk: true);
            }
            // An unreadable key file is replaced; a key another server wrote a moment ago wins.
            File.Move(temp, path, overwrite: File.Exists(path));
            return key;
        }
        catch (IOException) when (TryRead(path) is { } other)
        {
            return other;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path, Encoding.ASCII).Trim();
            return Identifiers.IsToken(text, 1024) ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}
