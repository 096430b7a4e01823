using System.Globalization;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The device identifier, the guest account's only key, kept twice: the file "device-id" in P and a copy in the
/// preferences. Whichever is valid is used and the other is mended; a file that is not an identifier is set aside
/// beside it, never overwritten; a new identifier is made only when neither copy holds one.
/// </summary>
public sealed class DeviceIdStore
{
    private readonly string _path;
    private readonly IPreferences _copy;
    private readonly Logger _log;
    private readonly AtomicFileWriter _writer = new();

    public DeviceIdStore(string path, IPreferences copy, Logger log)
    {
        _path = path;
        _copy = copy;
        _log = log;
    }

    public string LoadOrCreate()
    {
        DataPaths.RefuseFolderInPlaceOf(_path, "device identifier file");
        var (fileText, unreadable) = ReadFile();
        var fromFile = Valid(fileText);
        var fromCopy = Valid(_copy.GetString(DesktopDevice.DeviceIdKey, ""));

        if (fromFile != null)
        {
            if (fromCopy != fromFile)
            {
                if (fromCopy != null)
                {
                    _copy.SetString(DesktopDevice.PreviousDeviceIdKey, fromCopy);
                    _log.Info($"device identifier: the copy in the preferences ({Logger.Shorten(fromCopy)}) differs from {DesktopDevice.DeviceIdFile} ({Logger.Shorten(fromFile)}); the file's is used and the other kept as \"{DesktopDevice.PreviousDeviceIdKey}\"");
                }
                _copy.SetString(DesktopDevice.DeviceIdKey, fromFile);
            }
            return fromFile;
        }

        if (unreadable != null && fromCopy == null)
            throw new StartupException($"the device identifier file {_path} cannot be read ({unreadable}), and there is no other copy of it: the guest account would be lost. Make the file readable and start again");

        if (fileText != null) SetAside();
        if (fromCopy != null)
        {
            _log.Info($"device identifier: {DesktopDevice.DeviceIdFile} was {(fileText == null && unreadable == null ? "missing" : "not valid")}; recovered {Logger.Shorten(fromCopy)} from the copy in the preferences");
            Write(fromCopy);
            return fromCopy;
        }

        var id = Guid.NewGuid().ToString();
        if (fileText != null) _log.Info($"device identifier: neither copy held a valid identifier; a new guest account starts with {Logger.Shorten(id)}");
        Write(id);
        _copy.SetString(DesktopDevice.DeviceIdKey, id);
        return id;
    }

    private (string? Text, string? Unreadable) ReadFile()
    {
        if (!File.Exists(_path)) return (null, null);
        try { return (File.ReadAllText(_path), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, e.Message); }
    }

    private static string? Valid(string? text)
    {
        var t = text?.Trim();
        return !string.IsNullOrEmpty(t) && Guid.TryParse(t, out _) ? t : null;
    }

    /// <summary>Moves the unusable file to a name of its own, so whatever it held can still be looked at.</summary>
    private void SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var aside = _path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = _path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(_path, aside);
            _log.Info($"device identifier: {DesktopDevice.DeviceIdFile} did not hold an identifier; it was set aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the device identifier file {_path} is not valid and cannot be set aside: {e.Message}", e);
        }
    }

    private void Write(string id)
    {
        try { _writer.WriteAllText(_path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy in the preferences still holds it; the next start mends the file.
            _log.Info($"device identifier: {DesktopDevice.DeviceIdFile} could not be written ({e.Message})");
        }
    }
}
