using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One bundle of the update on its way: its attempts, the request in flight and how it ended.</summary>
internal sealed class BundleDownloadJob(ManifestEntry entry, string url)
{
    public const int MaxAttempts = ResCreateFormWWWRequest.MaxAttempts;

    public ManifestEntry Entry { get; } = entry;
    public string Url { get; } = url;
    public string PartialPath => Entry.TargetPath + ".download";
    public int Attempts { get; private set; }
    public HttpFetch? Fetch { get; private set; }
    public FileBody? Body { get; private set; }
    /// <summary>Real time at which the next attempt may start.</summary>
    public double NextAttemptAt { get; set; }
    public bool? Ok { get; set; }
    public string? Error { get; set; }

    public void StartAttempt(bool resume)
    {
        Fetch?.Dispose();
        Fetch = HttpFetch.GetFile(Url, PartialPath, resume);
        Body = (FileBody)Fetch.Body!;
        Fetch.Send();
        Attempts++;
    }

    /// <summary>Bytes of this bundle on disk so far.</summary>
    public long BytesSoFar => Ok == true ? Entry.SizeBytes : Fetch is null ? 0 : (long)Fetch.DownloadedBytes;

    public void Finish()
    {
        Fetch?.Dispose();
        Fetch = null;
    }
}
