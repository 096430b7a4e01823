namespace LottoLemur.Platform.Desktop;

/// <summary>The client cannot start on this machine as it is; the message says what is wrong and where.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Checks of the places in P the client's own files must take.</summary>
public static class DataPaths
{
    /// <summary>Makes P (owner-only) unless it exists; a file in its place, or no right to make it, stops the start.</summary>
    public static void CreateDataDirectory(string path)
    {
        if (File.Exists(path)) throw new StartupException($"the data directory {path} is a file: give another --data-dir, or move the file away");
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data directory {path} cannot be made: {e.Message}", e);
        }
    }

    /// <summary>A folder where the client keeps a file of its own stops the start, naming it: nothing would overwrite it.</summary>
    public static void RefuseFolderInPlaceOf(string filePath, string what)
    {
        if (Directory.Exists(filePath))
            throw new StartupException($"{filePath} is a folder, where the {what} should be: move it away and start again");
    }
}
