namespace LottoLemur.Server;

/// <summary>Settings of the local server. Every timer and amount has a default that makes the features visible quickly.</summary>
public sealed record LocalServerOptions
{
    /// <summary>Folder for the SQLite file and the logs; created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>Addresses Kestrel listens on. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// Where clients reach the server (behind a proxy, or from other machines): every address the documents carry
    /// (game pictures and pages, the game server, promotion pictures) starts with it. Null: the listening address.
    /// </summary>
    public Uri? PublicBaseAddress { get; init; }

    /// <summary>
    /// Token the HTTP fault control "/__faults" requires in its "X-Fault-Token" header. Null: a random one per start,
    /// which <see cref="LocalServer.FaultToken"/> hands to tests in the same process.
    /// </summary>
    public string? FaultToken { get; init; }

    /// <summary>Folder served under "/content/"; defaults to the content folder next to the server's binaries.</summary>
    public string? ContentDir { get; init; }

    /// <summary>
    /// Key shared with the client's test store; purchase tokens are signed with it. Null: the key kept in
    /// <see cref="DataDir"/> (made at the first start), which <see cref="LocalServer.StoreKey"/> hands to the caller.
    /// </summary>
    public string? StoreKey { get; init; }

    /// <summary>Tokens (in hundredths) credited to a new player.</summary>
    public long InitialTokens { get; init; } = 500_000;

    /// <summary>Time from a new player's creation to the first stack draw.</summary>
    public TimeSpan FirstStackDrawDelay { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>Time between two stack draws; the login's "hoursBetweenStackDraw" (the welcome text's hours) is this in whole hours.</summary>
    public TimeSpan StackDrawPeriod { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Time from a new player's creation until the first big draw is available (zero: a welcome spin).</summary>
    public TimeSpan FirstBigDrawDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Time until a big draw becomes available again after it was played.</summary>
    public TimeSpan BigDrawPeriod { get; init; } = TimeSpan.FromHours(4);

    /// <summary>Length of one promotion window; the countdown runs to the end of the current window.</summary>
    public TimeSpan PromotionPeriod { get; init; } = TimeSpan.FromHours(2);

    /// <summary>Which offers the level document carries; <see cref="PromotionPlan.Rotating"/> changes them with every window.</summary>
    public PromotionPlan Promotions { get; init; } = PromotionPlan.Both;

    /// <summary>How long a login's session stays live.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Minimum time between two rewarded video ads.</summary>
    public TimeSpan VideoAdInterval { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Length of the advert: an end notification sooner than this after its start is refused.</summary>
    public TimeSpan VideoAdLength { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Rewarded videos per network and day.</summary>
    public int VideoAdsPerDay { get; init; } = 10;

    /// <summary>Reward of one video ad, in hundredths.</summary>
    public long VideoAdReward { get; init; } = 25_000;

    /// <summary>Lifetime of an access token of the social-network stand-in.</summary>
    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromHours(2);

    /// <summary>"downloadVersion" of config.json; raise it to make clients fetch the pictures again.</summary>
    public int DownloadVersion { get; init; } = 1;

    /// <summary>Write one line per request to standard output as well as to the log file.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM (the standalone server). Off when embedded, so that the host process keeps
    /// its own handling of those signals.
    /// </summary>
    public bool HandleProcessSignals { get; init; }

    /// <summary>Clock of the economy (timers, sessions); tests may pass their own.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>The offers of the level document.</summary>
public enum PromotionPlan
{
    /// <summary>The promotion and the upper promotion, shown one at a time.</summary>
    Both,
    /// <summary>The promotion alone.</summary>
    Single,
    /// <summary>Both offers, their pictures shown together.</summary>
    Combined,
    /// <summary>The promotion alone, without a countdown: an offer without end.</summary>
    Open,
    /// <summary>No offer.</summary>
    None,
    /// <summary>Both, Single and Combined in turn, one per promotion window.</summary>
    Rotating,
}
