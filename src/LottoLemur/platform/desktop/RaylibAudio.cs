/*
 * Plays short clips and one looping stream through raylib, finding both in the storage's assets by
 * id. The constructor opens the audio device and settles Available, which PlayClip and PlayLoop
 * check before they touch raylib. Clips are loaded on first use and kept until Dispose, while a
 * loop plays on only as long as Pump keeps feeding it.
 */
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>Sound clips from "sounds/" and one looping source. Without an audio device it stays silent.</summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly IStorage _storage;
    /// <summary>
    /// A null value records an id with no file, so later plays skip the search.
    /// </summary>
    private readonly Dictionary<string, Sound?> _clips = new();
    private Music? _loop;
    private string? _loopId;

    public RaylibAudio(IStorage storage, Logger log)
    {
        _storage = storage;
        try
        {
            AlsaMessages.KeepOffTerminal();
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            log.Error("audio unavailable", e);
            Available = false;
        }
        if (!Available) log.Info("no audio device: the client stays silent");
    }

    public bool Available { get; }
    public bool Muted { get; set; }

    private string? ClipPath(string id)
    {
        // The bare id goes first, so one that already has its extension matches. "win" tries
        // sounds/win, then sounds/win.wav; "music/win" skips the sounds/ prefix.
        foreach (var ext in new[] { "", ".wav", ".ogg", ".mp3" })
        {
            var rel = id.Contains('/') ? id + ext : "sounds/" + id + ext;
            if (_storage.AssetExists(rel)) return Path.Combine(_storage.AssetsPath, rel);
        }
        return null;
    }

    public void PlayClip(string clipId, float volume = 1f)
    {
        if (!Available || Muted) return;
        if (!_clips.TryGetValue(clipId, out var sound))
        {
            var path = ClipPath(clipId);
            sound = path == null ? null : Raylib.LoadSound(path);
            _clips[clipId] = sound;
        }
        if (sound is { } s)
        {
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
    }

    public void PlayLoop(string clipId, float volume = 1f)
    {
        if (!Available) return;
        // Asking for the loop already running neither restarts it nor changes its volume.
        if (_loopId == clipId && _loop != null) return;
        StopLoop();
        var path = ClipPath(clipId);
        if (path == null) return;
        var music = Raylib.LoadMusicStream(path);
        music.Looping = true;
        Raylib.SetMusicVolume(music, Muted ? 0 : volume);
        Raylib.PlayMusicStream(music);
        _loop = music;
        _loopId = clipId;
    }

    public void StopLoop()
    {
        // Stopping with no loop does nothing, so PlayLoop and Dispose call this unconditionally.
        if (_loop is { } m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
        _loop = null;
        _loopId = null;
    }

    /// <summary>Feeds the looping stream; once per frame.</summary>
    public void Pump()
    {
        if (_loop is { } m) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        // The stream and sounds are unloaded before the device they belong to closes.
        StopLoop();
        foreach (var s in _clips.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (Available) Raylib.CloseAudioDevice();
    }
}
