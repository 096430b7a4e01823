using LottoLemur.Core;
using System.Collections;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The coin shower: coins fly from the start marker to the balance while the shower's sound
/// plays, then the balance counts up to its new value.
/// </summary>
public sealed class ViewCoins : ClientComponent
{
    public const string DefaultCoinTemplate = "LobbyCoin";
    public const string AudioStart = "coins_start";
    public const string AudioCoins = "coins_shower";
    /// <summary>The shower stops emitting this long before the end of its sound.</summary>
    public const float EmissionLead = 0.8f;
    public const float CoinInterval = 0.013f;

    public ViewLobbyCounters? lobbyCounters;
    public string coinTemplate = DefaultCoinTemplate;
    public string audio_start = AudioStart;
    public string audio_coins = AudioCoins;
    public Element? canvasAnimationCoins;
    public long finalBalance;
    public bool running;
    public float timeLife = 1.4f;
    public float timer;

    /// <summary>Seconds of the shower's sound clip: the emission runs for this minus <see cref="EmissionLead"/>.</summary>
    public float audioCoinsLength;

    private int _showers;

    /// <summary>How many showers have been started on this screen.</summary>
    public int ShowerCount => _showers;

    public override void Awake() => Init();

    private void Init()
    {
        if (canvasAnimationCoins != null) return;
        canvasAnimationCoins = FindElement("CanvasAnimationCoins");
        if (audioCoinsLength <= 0) audioCoinsLength = SoundClips.LengthSeconds(Host.Storage, audio_coins) ?? 3f;
    }

    public override void Start()
    {
        Init();
        lobbyCounters ??= TryFind<ViewLobbyCounters>();
    }

    /// <summary>Starts a shower that ends by counting the balance to <paramref name="credits"/> (hundredths).</summary>
    public void startAnimation(long credits)
    {
        Init();
        finalBalance = credits;
        canvasAnimationCoins!.Active = true;
        running = true;
        timeLife = 1.4f;
        timer = 0;
        _showers++;
        StartCoroutine(Sound());
        StartCoroutine(Emitter());
    }

    /// <summary>Shortens the running shower: the emission ends on the next frame.</summary>
    public void fastAnimation() => timer += audioCoinsLength;

    /// <summary>Ends the emission at once and starts the closing step.</summary>
    public void spawnerEnd()
    {
        if (!running) return;
        running = false;
        StartCoroutine(Closing());
    }

    public override void Update()
    {
        if (!running) return;
        timer += DeltaTime;
        if (timer >= audioCoinsLength - EmissionLead)
        {
            running = false;
            StartCoroutine(Closing());
        }
    }

    private IEnumerator Sound()
    {
        yield return new WaitForSeconds(1.3f);
        Host.Audio.PlayClip(audio_coins);
    }

    private IEnumerator Emitter()
    {
        Host.Audio.PlayClip(audio_start);
        while (running)
        {
            Host.Instantiate(coinTemplate, canvasAnimationCoins!);
            yield return new WaitForSeconds(CoinInterval);
        }
    }

    private IEnumerator Closing()
    {
        int shower = _showers;
        yield return new WaitForSeconds(1.4f);
        // A shower started meanwhile owns the layer and the final count.
        if (shower != _showers || running) yield break;
        canvasAnimationCoins!.Active = false;
        if (lobbyCounters != null) StartCoroutine(lobbyCounters.increaseBalance(finalBalance));
    }
}

/// <summary>Lengths of the packaged sound clips, read from their WAV headers.</summary>
public static class SoundClips
{
    public static float? LengthSeconds(IStorage storage, string clipId)
    {
        var path = clipId.Contains('/') ? clipId : "sounds/" + clipId + ".wav";
        if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) path += ".wav";
        try
        {
            if (!storage.AssetExists(path)) return null;
            return WavLength(storage.ReadAssetBytes(path));
        }
        catch (IOException) { return null; }
    }

    /// <summary>Duration of a PCM WAV file, or null when the bytes are not one.</summary>
    public static float? WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F' ||
            wav[8] != 'W' || wav[9] != 'A' || wav[10] != 'V' || wav[11] != 'E') return null;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            int size = BitConverter.ToInt32(wav.Slice(pos + 4, 4));
            if (size < 0) return null;
            if (wav[pos] == 'f' && wav[pos + 1] == 'm' && wav[pos + 2] == 't' && pos + 20 <= wav.Length)
                byteRate = BitConverter.ToInt32(wav.Slice(pos + 16, 4));
            else if (wav[pos] == 'd' && wav[pos + 1] == 'a' && wav[pos + 2] == 't' && wav[pos + 3] == 'a')
                return byteRate > 0 ? Math.Min(size, wav.Length - pos - 8) / (float)byteRate : null;
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
