using System.Globalization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Settings of the hot update, read from the optional "update" element of the game configuration:
/// <c>&lt;update download_concurrency="4" retry_rounds="3" connect_timeout="10" idle_timeout="30" stall_timeout="20" manifest_public_key="BASE64" /&gt;</c>.
/// Every attribute may be left out.
/// </summary>
public sealed class UpdateSettings
{
    public const int DefaultConcurrency = 1;
    public const int MaxConcurrency = 16;

    /// <summary>Bundles downloaded at once; 1 keeps the order of titles and lines strictly sequential.</summary>
    public int DownloadConcurrency { get; set; } = DefaultConcurrency;
    /// <summary>Seconds to wait before the 2nd, 3rd and 4th attempt of a download (a fifth of it as jitter either way).</summary>
    public double[] RetryDelays { get; set; } = [0.5, 1, 2];
    /// <summary>Times the player is offered to try a stopped update again before start-up gives up.</summary>
    public int RetryRounds { get; set; } = 3;
    /// <summary>Seconds a bundle, the configuration or the manifest may go without a byte, over all its attempts, before it fails.</summary>
    public double StallSeconds { get; set; } = 20;
    /// <summary>Bundles in a row that fail on a timeout before the update stops: the CDN stalls for all of them.</summary>
    public int MaxConsecutiveTimeouts { get; set; } = 2;
    /// <summary>Base64 of the SubjectPublicKeyInfo of the ECDSA P-256 key the CDN manifest must be signed with; null checks nothing.</summary>
    public string? ManifestPublicKey { get; set; }

    public static UpdateSettings Current { get; set; } = new();

    /// <summary>
    /// The wall clock pauses and deadlines are measured on. Not the frame clock: a headless host steps that
    /// by hand, and a pause on it would pass in a few milliseconds. Tests put a clock of their own here.
    /// </summary>
    public static IClock WallClock { get; set; } = new StopwatchClock();

    /// <summary>How the configuration and manifest downloads try again: the bundles' pauses and stall limit.</summary>
    public RetryPolicy CdnPolicy() => new() { Delays = RetryDelays, StallSeconds = StallSeconds, Clock = WallClock };

    /// <summary>Reads the settings of a configuration; bad values are logged and left at their defaults.</summary>
    public static UpdateSettings From(GameConfigHandler? config)
    {
        var s = new UpdateSettings();
        if (config is null) return s;
        if (ReadNumber(config, "download_concurrency") is double c)
        {
            if (c >= 1 && c <= MaxConcurrency && c == Math.Floor(c)) s.DownloadConcurrency = (int)c;
            else Log.Error($"game config update download_concurrency must be a whole number from 1 to {MaxConcurrency}, not {c}");
        }
        if (ReadNumber(config, "retry_rounds") is double r)
        {
            if (r >= 1 && r == Math.Floor(r)) s.RetryRounds = (int)Math.Min(r, 100);
            else Log.Error($"game config update retry_rounds must be a whole number of at least 1, not {r}");
        }
        if (ReadNumber(config, "stall_timeout") is double st) s.StallSeconds = st;
        if (ReadNumber(config, "connect_timeout") is double ct) HttpSettings.ConnectTimeoutSeconds = ct;
        if (ReadNumber(config, "idle_timeout") is double it) HttpSettings.IdleTimeoutSeconds = it;
        string? key = config.OptionalSetting("update", "manifest_public_key");
        if (!string.IsNullOrWhiteSpace(key)) s.ManifestPublicKey = key.Trim();
        return s;
    }

    private static double? ReadNumber(GameConfigHandler config, string attribute)
    {
        string? text = config.OptionalSetting("update", attribute);
        if (text is null) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && double.IsFinite(d)) return d;
        Log.Error($"game config update {attribute} is not a number of at least 0: \"{text}\"");
        return null;
    }
}
