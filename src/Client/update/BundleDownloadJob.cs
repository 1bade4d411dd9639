using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One bundle of the update on its way: its attempts, the request in flight and how it ended.</summary>
internal sealed class BundleDownloadJob(ManifestEntry entry, string url)
{
    public const int MaxAttempts = ResCreateFormWWWRequest.MaxAttempts;
    private static int _applies;

    public ManifestEntry Entry { get; } = entry;
    /// <summary>The patch fetched instead of the bundle, while it is still the plan.</summary>
    public PatchOffer? Patch { get; private set; }
    /// <summary>The file the patch applies to: the version of the bundle this device holds.</summary>
    public string? BasePath { get; private set; }
    private string? _patchUrl;
    public string Url => Patch is null ? url : _patchUrl!;
    public string PartialPath => Entry.TargetPath + (Patch is null ? ".download" : PatchSuffix);
    public const string PatchSuffix = ".patch.download";
    /// <summary>The patched bundle before it is verified; its own name per attempt, so an apply let go never meets the next.</summary>
    public string ApplyPath { get; } = entry.TargetPath + "." + Interlocked.Increment(ref _applies) + ".apply.download";
    /// <summary>The patch being applied on a worker thread: the result's MD5.</summary>
    public Task<string>? Applying { get; set; }
    /// <summary>Bytes of a patch fetched before it failed and the bundle came whole.</summary>
    public long WastedBytes { get; private set; }
    /// <summary>Bytes this bundle costs on the wire as planned now: its patch, or the whole bundle.</summary>
    public long FetchBytes => Patch?.Size ?? Entry.SizeBytes;
    /// <summary>What the titles count for this bundle once it is told, done or failed: the announced size, or the patch's.</summary>
    public float PlannedMB => (float)(WastedBytes / (1024.0 * 1024.0)) + (Patch is null ? Entry.SizeMB : (float)(Patch.Size / (1024.0 * 1024.0)));
    public int Attempts { get; private set; }
    public HttpFetch? Fetch { get; private set; }
    public FileBody? Body { get; private set; }
    /// <summary>Wall-clock time at which the next attempt may start, while <see cref="Pausing"/>.</summary>
    public double NextAttemptAt { get; set; }
    public bool Pausing { get; set; }
    public bool? Ok { get; set; }
    public string? Error { get; set; }
    /// <summary>True when it failed because no byte moved for the stall time (or every attempt timed out).</summary>
    public bool TimedOut { get; set; }
    /// <summary>True when a stopped update let go of it before it finished: not downloaded, no line.</summary>
    public bool LetGo { get; set; }
    /// <summary>True once its title was shown: it is the next bundle in manifest order.</summary>
    public bool Titled { get; set; }

    /// <summary>Wall-clock time of the last byte that moved (or of the first attempt).</summary>
    public double LastProgressAt { get; private set; }
    private long _seen;

    /// <summary>The limit on transfers at once that this job's attempts queue at.</summary>
    public SemaphoreSlim? Gate { get; init; }

    public void UsePatch(PatchOffer patch, string basePath, string patchUrl)
    {
        Patch = patch;
        BasePath = basePath;
        _patchUrl = patchUrl;
    }

    /// <summary>Drops the patch: the next attempt fetches the whole bundle, with attempts counted afresh.</summary>
    public void FallBackToFull()
    {
        WastedBytes += Patch?.Size ?? 0;
        Patch = null;
        Applying = null;
        Attempts = 0;
        Finish();
    }

    public void StartAttempt(bool resume, double now)
    {
        if (Attempts == 0) LastProgressAt = now;
        // a resumed attempt starts counting at the bytes already on disk: only new bytes are progress
        _seen = resume && File.Exists(PartialPath) ? new FileInfo(PartialPath).Length : 0;
        var previous = Fetch;
        Fetch = HttpFetch.GetFile(Url, PartialPath, resume);
        Fetch.Gate = Gate;
        // another try keeps the failed one's place: the bundles after it wait, as they would one after the other
        if (previous is not null) Fetch.TakePlaceOf(previous);
        previous?.Dispose();
        Body = (FileBody)Fetch.Body!;
        Fetch.Send();
        Attempts++;
        Pausing = false;
    }

    /// <summary>Notes bytes that moved; true when none moved for the given seconds (0: no limit).</summary>
    public bool Stalled(double now, double stallSeconds)
    {
        // waiting in the queue for a place is not a stall
        if (Fetch is { Started: false }) { LastProgressAt = now; return false; }
        if (Fetch is { } f && (long)f.DownloadedBytes > _seen) { _seen = (long)f.DownloadedBytes; LastProgressAt = now; }
        return stallSeconds > 0 && now - LastProgressAt >= stallSeconds;
    }

    /// <summary>Bytes of this bundle on disk so far.</summary>
    public long BytesSoFar => WastedBytes + (Ok == true || Applying is not null ? FetchBytes : Fetch is null ? 0 : (long)Fetch.DownloadedBytes);


    public void Finish()
    {
        Fetch?.Dispose();
        Fetch = null;
    }
}
