namespace LottoLemur.Platform.Engine;

/// <summary>Facts about the machine the client runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The system language's English name ("German", "Catalan", "Japanese", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>A random identifier made at first start and kept in P.</summary>
    string DeviceId { get; }
    /// <summary>"0" on the desktop: neither Android ("1") nor iOS ("2").</summary>
    string PlatformId { get; }
    (int Width, int Height) ScreenSize { get; }
}

/// <summary>Whether the network can be reached; switchable so tests can cut it.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

public sealed class SwitchableReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

/// <summary>Sound: clips and one looping source. Silent when there is no audio device.</summary>
public interface IAudio
{
    bool Available { get; }
    void PlayClip(string clipId, float volume = 1f);
    void PlayLoop(string clipId, float volume = 1f);
    void StopLoop();
    bool Muted { get; set; }
}

public sealed class SilentAudio : IAudio
{
    public bool Available => false;
    public List<string> Played { get; } = new();
    public string? Looping { get; private set; }
    public void PlayClip(string clipId, float volume = 1f) => Played.Add(clipId);
    public void PlayLoop(string clipId, float volume = 1f) => Looping = clipId;
    public void StopLoop() => Looping = null;
    public bool Muted { get; set; }
}
