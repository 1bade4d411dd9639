using System.Collections;
using System.Globalization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The hot-update check run during start-up: compares the CDN manifest with the record of downloaded
/// bundles, confirms, downloads what changed (streamed to disk, resumed, retried with backoff, up to
/// <see cref="UpdateSettings.DownloadConcurrency"/> at once), records each verified bundle as soon as it is in place.
/// An update that stops (CDN gone, disk full) offers the player a retry instead of starting on mixed content.
/// </summary>
public class ResourceCheckCore : SingletonComponent<ResourceCheckCore>
{
    public const string DoneLine = "ResourceCheck Done!";
    private const double ProgressInterval = 0.25, RecordSaveInterval = 0.25;
    private double _lastSaved = double.MinValue;
    private const double MB = 1024.0 * 1024.0;
    private float _process;
    private float _totalMB, _doneMB;
    private const long SizeSlack = 1 << 16;
    private Dictionary<string, (PatchOffer Patch, string BasePath)> _patchPicks = new(StringComparer.Ordinal);
    private string? _stopReason;
    private readonly Random _jitter = new();

    /// <summary>The last progress reported, 0 to 1.</summary>
    public float Process => _process;

    /// <summary>Texts and prompts; set by the start-up code before the check runs.</summary>
    public IUpdatePrompts? Prompts { get; set; }

    /// <summary>True when the update stopped and the player's retries ran out: start-up must not go on.</summary>
    public bool Failed { get; private set; }
    public string? FailureReason { get; private set; }

    public IEnumerator StartCheck()
    {
        yield return StartRoutine(process());
    }

    private void setProgress(float p)
    {
        _process = p;
        Prompts?.ShowProgress(p);
    }

    private void setTitle(string text)
    {
        Log.Info(text); // the phases show in the log of headless runs too
        showTitle(text);
    }

    private void showTitle(string text) => Prompts?.ShowTitle(text);

    private string Text(string key) => UpdateTexts.Get(Prompts, key);

    private IEnumerator ShowPrompt(string text)
    {
        if (Prompts is null) { Log.Warning("No prompt for the update: " + text); yield break; }
        yield return StartRoutine(Prompts.ShowPrompt(Text("Title_Tip"), text));
    }

    private IEnumerator process()
    {
        Failed = false;
        FailureReason = null;
        var version = VersionCore.Instance;
        version.CheckLocalResVersion();
        version.UpdateCentralVersion();
        var config = ResourceConfig.GameConfig;
        if (config.CdnMode == ECDNMode.None)
        {
            Log.Info(DoneLine);
            yield break;
        }
        var settings = UpdateSettings.Current = UpdateSettings.From(config);
        var updater = ResourceUpdater.Instance;

        string? stoppedEarlier = null; // an earlier round left some bundles new and some old
        for (int round = 1; ; round++)
        {
            _stopReason = null;
            _totalMB = _doneMB = 0;
            yield return StartRoutine(grabInfomations(settings));
            if (BuildContentGuard.RefuseCdn(config, version.CDNConfigBytes) is { } foreign)
            {
                Log.Warning("Hot update skipped, starting on this build's own content: " + foreign);
                break;
            }

            var local = version.LocalResVersion!;
            var cdn = version.CDNResVersion;
            if (cdn is not null && (cdn.Major > local.Major || cdn.Minor > local.Minor))
            {
                yield return StartRoutine(ShowPrompt(Text("Tips_VersionExpired")));
                GameUtility.ApplicationQuit();
            }

            if (cdn is not null && version.CentralVersion is { } central && central > cdn)
            {
                updater.PersistentChangedResFiles?.Clear();
                updater.RemoveDownloadedContent();
                break;
            }

            if (updater.CDNEntries is not null)
            {
                yield return StartRoutine(checkNewRes(settings));
                if (_stopReason is null) version.UpdateCompleted();
            }
            else
            {
                string reason = "the CDN manifest " + PathManager.ChangedResInfoFile + (updater.CDNManifestBytes is null ? " could not be loaded" : " could not be used");
                // an update that never began leaves whole content: the game starts on it, as when the CDN is unreachable
                if (stoppedEarlier is null)
                {
                    Log.Warning("Hot update skipped, starting on the content already here: " + reason);
                    break;
                }
                // an earlier round left some bundles new and some old: only a whole update may start the game
                _stopReason = reason;
                Log.Error("Hot update stopped before downloading: " + reason);
            }
            if (_stopReason is null) break;
            string first = stoppedEarlier ??= _stopReason;
            // the bar stays at what this round got in place, not at the end of its last phase
            setProgress(_totalMB > 0 ? Math.Min(1, _doneMB / _totalMB) : 0);

            if (round >= settings.RetryRounds)
            {
                Failed = true;
                FailureReason = _stopReason;
                Log.Error("Hot update failed, start-up stops: " + (first == _stopReason ? _stopReason : first + "; then " + _stopReason));
                yield break;
            }
            string retry = Prompts?.FormatText(Text("Tips_UpdateFailed"), _stopReason) ?? _stopReason;
            yield return StartRoutine(ShowPrompt(retry));
        }
        updater.CheckFinished = true;
        Log.Info(DoneLine);
    }

    private IEnumerator grabInfomations(UpdateSettings settings)
    {
        setTitle("Grab Infomations...");
        setProgress(0);
        var version = VersionCore.Instance;
        var updater = ResourceUpdater.Instance;
        version.CDNResVersion = null;
        version.CDNConfigBytes = null;
        updater.CDNEntries = null;
        updater.CDNResInfo = null;
        updater.CDNManifestBytes = null;
        yield return StartRoutine(version.CheckCDNResVersion());
        version.UpdateCentralVersion();
        setProgress(0.4f);
        updater.CheckPersistent();
        setProgress(0.8f);
        yield return StartRoutine(updater.CheckCDN());
        if (settings.ManifestPublicKey is { } key && (updater.CDNEntries is not null || version.CDNResVersion is not null))
            yield return StartRoutine(checkSignature(key));
        setProgress(1);
    }

    /// <summary>With a public key set, a manifest without a good signature is refused as if the CDN were unreachable.</summary>
    private IEnumerator checkSignature(string publicKey)
    {
        var version = VersionCore.Instance;
        var updater = ResourceUpdater.Instance;
        var request = ResourceUtils.LoadCDNResourceAsync(ManifestSignature.SignatureFile, out var resource, UpdateSettings.Current.CdnPolicy());
        byte[]? signature = null;
        if (request is not null)
        {
            yield return new WaitAsyncJob(request);
            if (request.MainObj is DataResource { Data: { } d }) signature = d;
        }
        resource.Unload();
        string? refused = signature is null ? "it has no signature " + ManifestSignature.SignatureFile
            : ManifestSignature.Verify(publicKey, updater.CDNManifestBytes ?? [], version.CDNConfigBytes ?? [], signature);
        // the signature covers the configuration and so its version: an older signed folder is a replay
        if (refused is null && version.CDNResVersion is { } offered)
        {
            if (AcceptedContentVersion.Read() is { } kept && offered < kept)
                refused = $"its version {offered} is older than {kept}, which this device already took";
            else AcceptedContentVersion.Raise(offered);
        }
        if (refused is null) yield break;
        Log.Error($"CDN manifest {PathManager.ChangedResInfoFile} is refused: {refused}; nothing is downloaded");
        updater.CDNEntries = null;
        updater.CDNResInfo = null;
        version.CDNResVersion = null; // the version comes with the manifest: neither is trusted
        version.UpdateCentralVersion();
    }

    private IEnumerator checkNewRes(UpdateSettings settings)
    {
        setTitle("Check New Resources...");
        setProgress(0);
        var updater = ResourceUpdater.Instance;
        updater.DropDamagedBundles();
        var record = updater.PersistentChangedResFiles;
        var list = updater.CDNEntries!.Where(e => record is null || !record.TryGetValue(e.Name, out var r) || r != e.Md5Text).ToList();
        CleanLeftovers(list);

        // a bundle already in place with the right MD5 (the record was lost or set aside) is kept, not fetched;
        // for the others, the version this device holds (downloaded earlier, or packaged) may have a patch
        var localRoot = PathManager.GetLocalBundleIOPath();
        var look = Task.Run(() => LookAtHeldVersions(list, localRoot));
        yield return EngineLoop.Track(look);
        var (inPlace, picks) = look.Result;
        _patchPicks = picks;
        if (inPlace.Count > 0)
        {
            foreach (var e in inPlace)
            {
                updater.RecordBundle(e.Name, e.Md5Text, e.TargetPath, save: false);
                list.Remove(e);
            }
            if (updater.SaveRecord() is { } failed)
            {
                Stop(failed);
                Log.Error("Hot update stopped before downloading: " + failed);
                yield break;
            }
        }

        // the titles count every listed bundle; the prompt and the space check only what is still to come,
        // since a partial file left by an earlier attempt is resumed; a patched bundle costs its patch on the
        // wire and its whole size on disk
        float total = 0;
        double left = 0, room = 0;
        foreach (var e in list)
        {
            bool patched = picks.TryGetValue(e.Name, out var pick);
            long wire = patched ? pick.Patch.Size : e.SizeBytes;
            total += patched ? (float)(wire / MB) : e.SizeMB;
            double still = Math.Max(0, wire - PartialLength(e.TargetPath + (patched ? BundleDownloadJob.PatchSuffix : ".download"))) / MB;
            left += still;
            room += still + (patched ? e.SizeMB : 0);
        }
        if (room > 0 && FreeBytes(PathManager.GetPersistentIOPath()) is long free && free < (long)(room * MB))
        {
            _stopReason = string.Format(CultureInfo.InvariantCulture, "not enough free space: {0:F}MB to download, {1:F}MB free", room, free / MB);
            Log.Error("Hot update stopped before downloading: " + _stopReason);
            yield break;
        }
        if (total > 0)
        {
            // the figure as the two-decimal text gives it: a float widened as it is would show 3.3000001907349 through "%s"
            double shown = Math.Round(left, 2, MidpointRounding.AwayFromZero);
            string text = Prompts?.FormatText(Text("Tips_HotUpdateInfo"), shown) ?? string.Empty;
            yield return StartRoutine(ShowPrompt(text));
        }
        setProgress(1);
        yield return StartRoutine(downloadNewRes(list, total, settings));
    }

    /// <summary>The bundles already in place, and for the others the patch that fits the version held, with that file.</summary>
    private static (List<ManifestEntry> InPlace, Dictionary<string, (PatchOffer Patch, string BasePath)> Picks) LookAtHeldVersions(List<ManifestEntry> list, string localRoot)
    {
        var inPlace = new List<ManifestEntry>();
        var picks = new Dictionary<string, (PatchOffer, string)>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            string? persistentMd5 = File.Exists(e.TargetPath) ? FileMd5(e.TargetPath) : null;
            if (persistentMd5 is not null && persistentMd5.Equals(e.Md5, StringComparison.OrdinalIgnoreCase)) { inPlace.Add(e); continue; }
            if (e.Patches.Count == 0) continue;
            string packaged = localRoot + e.Name;
            foreach (var (path, md5) in new[] { (e.TargetPath, persistentMd5), (packaged, (string?)null) })
            {
                string? held = md5 ?? (path == packaged && File.Exists(packaged) ? FileMd5(packaged) : null);
                if (held is null || e.Patches.FirstOrDefault(p => p.BaseMd5.Equals(held, StringComparison.OrdinalIgnoreCase)) is not { } offer) continue;
                picks[e.Name] = (offer, path);
                break;
            }
        }
        return (inPlace, picks);
    }

    private static long PartialLength(string path)
    {
        try { return new FileInfo(path) is { Exists: true } f ? f.Length : 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    private static string FileMd5(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return string.Empty; }
    }

    /// <summary>Partial files of bundles this update no longer asks for are removed; those it asks for are resumed.</summary>
    private static void CleanLeftovers(List<ManifestEntry> wanted)
    {
        string root = PathManager.GetPersistentBundleIOPath();
        if (!Directory.Exists(root)) return;
        var keep = wanted.SelectMany(e => new[] { e.TargetPath + ".download", e.TargetPath + BundleDownloadJob.PatchSuffix })
            .Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*.download", SearchOption.AllDirectories))
        {
            if (keep.Contains(Path.GetFullPath(f))) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Can not remove the leftover {f} : {e.Message}"); }
        }
    }

    /// <summary>Free bytes on the volume holding the folder, or null when the platform cannot tell.</summary>
    internal static long? FreeBytes(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            DriveInfo? best = null;
            foreach (var d in DriveInfo.GetDrives())
            {
                string mount = d.RootDirectory.FullName;
                if (full.StartsWith(mount, StringComparison.Ordinal) && (best is null || mount.Length > best.RootDirectory.FullName.Length)) best = d;
            }
            return best is { IsReady: true } ? best.AvailableFreeSpace : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private IEnumerator downloadNewRes(List<ManifestEntry> list, float total, UpdateSettings settings)
    {
        setTitle("Downloading...");
        float downloaded = 0;
        bool debug = ResourceConfig.GameConfig.CdnMode == ECDNMode.Debug;
        string baseUrl = PathManager.GetCDNBundeURL(debug);
        var clock = UpdateSettings.WallClock;
        var failed = new HashSet<string>(StringComparer.Ordinal);
        // in manifest order; several may be in flight, but titles, lines and the record follow this order
        // the transfers themselves follow one another at this gate on the I/O threads; a few more than it lets
        // through wait at it, so the next bundle goes out as soon as one is in, not at the next frame
        using var gate = new SemaphoreSlim(settings.DownloadConcurrency);
        int inFlight = Math.Max(2 * settings.DownloadConcurrency, settings.DownloadConcurrency + 8);
        _totalMB = total;
        BundleDownloadJob NewJob(ManifestEntry e)
        {
            var job = new BundleDownloadJob(e, CdnManifest.BundleUrl(baseUrl, e.Name)) { Gate = gate };
            if (_patchPicks.TryGetValue(e.Name, out var pick)) job.UsePatch(pick.Patch, pick.BasePath, CdnManifest.BundleUrl(baseUrl, pick.Patch.CdnName));
            return job;
        }
        var jobs = list.Select(NewJob).ToList();
        int started = 0, reported = 0, running = 0, succeeded = 0, timeoutsInRow = 0;
        double lastShown = 0, now = clock.Now;
        _lastSaved = double.MinValue;
        // a stopped update sends nothing more and waits for nothing more: what is still on its way is let go (a partial
        // file stays for the next try) and counts as not downloaded; the bundles after the stop were never started
        void LetGoOfTheRest()
        {
            for (int i = reported; i < started; i++)
            {
                var j = jobs[i];
                if (j.Ok is not null) continue;
                // an apply on its way finishes on its worker; what it wrote is not wanted
                if (j.Applying is { IsCompleted: false } apply)
                {
                    string path = j.ApplyPath;
                    apply.ContinueWith(_ => DeleteQuietly(path), TaskScheduler.Default);
                }
                j.Fetch?.Abort();
                j.Finish();
                j.Ok = false;
                j.LetGo = true;
                running--;
            }
            while (started > reported && jobs[started - 1].LetGo)
            {
                started--;
                jobs[started] = NewJob(jobs[started].Entry);
            }
        }
        // the next bundle's title, then its line once it is in; bundles finished early wait for those before them
        void Report()
        {
            while (reported < started)
            {
                var head = jobs[reported];
                if (head.LetGo) { reported++; continue; }
                if (!head.Titled)
                {
                    head.Titled = true;
                    setTitle(string.Format(CultureInfo.InvariantCulture, "Downloading...{0:F}MB/{1:F}MB", downloaded, _totalMB));
                    setProgress(_totalMB > 0 ? Math.Min(1, downloaded / _totalMB) : 0);
                }
                if (head.Ok is null) break;
                Log.Info(string.Format(head.Ok == true ? "Load form cdn successfully! : {0}" : "Load form cdn failure! : {0}", head.Entry.Name));
                if (head.Ok == true)
                {
                    // the record is written a few times a second at most: many small bundles would otherwise spend their time on it
                    bool save = now - _lastSaved >= RecordSaveInterval;
                    if (save) _lastSaved = now;
                    if (ResourceUpdater.Instance.RecordBundle(head.Entry.Name, head.Entry.Md5Text, head.Entry.TargetPath, save) is { } error) Stop(error);
                    succeeded++;
                    _doneMB += head.PlannedMB;
                }
                else failed.Add(head.Entry.Name);
                downloaded += head.PlannedMB;
                reported++;
            }
        }
        while (reported < jobs.Count)
        {
            now = clock.Now;
            for (int i = reported; i < started; i++)
            {
                var job = jobs[i];
                if (job.Ok is not null) continue;
                Advance(job, now, settings);
                if (job.Ok is null) continue;
                // the place a failed transfer kept at the gate is given back (by Finish) only after the stop was seen
                if (_stopReason is not null) LetGoOfTheRest();
                running--;
                job.Finish();
                // bundles in a row that time out: the CDN stalls for everything, and each further bundle would only wait as long
                timeoutsInRow = job.TimedOut ? timeoutsInRow + 1 : 0;
                if (timeoutsInRow >= settings.MaxConsecutiveTimeouts)
                    Stop(string.Format(CultureInfo.InvariantCulture, "{0} bundles in a row got no data for {1:0.##} s, the last {2} ({3})", timeoutsInRow, settings.StallSeconds, job.Entry.Name, job.Url));
            }
            // what is finished is told in manifest order (a failed record write stops the update before more start)
            Report();
            if (_stopReason is not null) LetGoOfTheRest();
            while (_stopReason is null && running < inFlight && started < jobs.Count)
            {
                jobs[started++].StartAttempt(resume: true, now);
                running++;
            }
            Report(); // the title of a bundle that just became the next one
            if (reported == started && (_stopReason is not null || started == jobs.Count)) break;
            if (now - lastShown >= ProgressInterval && _totalMB > 0)
            {
                lastShown = now;
                double current = downloaded;
                for (int i = reported; i < started; i++) current += Math.Min(jobs[i].BytesSoFar, jobs[i].WastedBytes + jobs[i].FetchBytes) / MB;
                showTitle(string.Format(CultureInfo.InvariantCulture, "Downloading...{0:F}MB/{1:F}MB", current, _totalMB));
                setProgress((float)Math.Min(1, current / _totalMB));
            }
            yield return null;
        }
        validate(failed);
        if (_stopReason is not null)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Hot update stopped: {0} of {1} bundles updated, {2} failed, {3} not downloaded: {4}",
                succeeded, list.Count, failed.Count, list.Count - succeeded - failed.Count, _stopReason));
    }

    /// <summary>Moves one bundle on: a stall ends it, a finished attempt is kept, tried again after a pause, or given up.</summary>
    private void Advance(BundleDownloadJob job, double now, UpdateSettings settings)
    {
        if (job.Applying is { } apply)
        {
            if (apply.IsCompleted) Applied(job, apply, now);
            return;
        }
        if (job.Stalled(now, settings.StallSeconds))
        {
            job.Fetch?.Abort();
            if (job.Patch is not null)
            {
                FallBack(job, string.Format(CultureInfo.InvariantCulture, "no data for {0:0.##} s", settings.StallSeconds), now);
                return;
            }
            job.TimedOut = true;
            Fail(job, string.Format(CultureInfo.InvariantCulture, "Request timeout: no data for {0:0.##} s over {1} attempts", settings.StallSeconds, job.Attempts));
            return;
        }
        if (job.Pausing)
        {
            if (now >= job.NextAttemptAt) job.StartAttempt(resume: true, now);
            return;
        }
        if (job.Fetch is not { } fetch || !fetch.CompleteIfFinished()) return;
        Settle(job, now);
    }

    /// <summary>Looks at a finished attempt: keep the bundle, try again later, or give up (and maybe stop the update).</summary>
    private void Settle(BundleDownloadJob job, double now)
    {
        var fetch = job.Fetch!;
        var body = job.Body!;
        var entry = job.Entry;
        if (body.WriteFailed)
        {
            WriteFailed(job, $"could not write {entry.TargetPath}: {fetch.Error}");
            return;
        }
        if (fetch.Result == HttpFetchResult.Success && job.Patch is { } patch)
        {
            if (!string.Equals(body.Md5, patch.Md5, StringComparison.OrdinalIgnoreCase))
            {
                DeletePartial(job);
                if (body.ResumedFrom > 0 && job.Attempts < BundleDownloadJob.MaxAttempts) job.StartAttempt(resume: false, now);
                else FallBack(job, $"its MD5 is {body.Md5}, the manifest says {patch.Md5}", now);
                return;
            }
            // the transfer's place goes to the next bundle while this one is patched on a worker thread
            job.Finish();
            string basePath = job.BasePath!, patchPath = job.PartialPath, output = job.ApplyPath;
            // the manifest gives megabytes to four places: the bound on the output allows for that rounding
            long length = entry.SizeBytes + SizeSlack;
            job.Applying = Task.Run(() => ApplyPatch(basePath, patchPath, output, length));
            return;
        }
        if (fetch.Result == HttpFetchResult.Success)
        {
            if (!string.Equals(body.Md5, entry.Md5, StringComparison.OrdinalIgnoreCase))
            {
                DeletePartial(job);
                if (body.ResumedFrom > 0 && job.Attempts < BundleDownloadJob.MaxAttempts)
                {
                    // the kept prefix was not the start of this bundle: fetch it whole
                    job.StartAttempt(resume: false, now);
                    return;
                }
                Log.Error(string.Format("MD5 mismatch for {0} : expected {1}, got {2}", entry.Name, entry.Md5, body.Md5));
                Fail(job, "MD5 mismatch");
                return;
            }
            try
            {
                File.Move(job.PartialPath, entry.TargetPath, overwrite: true);
                job.Ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteFailed(job, $"could not write {entry.TargetPath}: {e.Message}");
            }
            return;
        }
        // network, HTTP and processing errors are tried again after a growing pause, except answers another try will not change
        string error = fetch.Error ?? fetch.Result.ToString();
        if (job.Attempts < BundleDownloadJob.MaxAttempts && !RetryPolicy.IsFinal(fetch))
        {
            var delays = UpdateSettings.Current.RetryDelays;
            double delay = delays.Length == 0 ? 0 : delays[Math.Min(job.Attempts - 1, delays.Length - 1)];
            job.NextAttemptAt = now + delay * (0.8 + 0.4 * _jitter.NextDouble());
            job.Pausing = true;
            return;
        }
        if (job.Patch is not null)
        {
            FallBack(job, error, now);
            return;
        }
        job.TimedOut = fetch.TimedOut;
        Fail(job, error);
        // no answer at all on the last attempt: the host is gone, and every bundle after this one would fail the same way
        if (fetch.IsNetworkError && !fetch.GotResponse && !fetch.FileMissing)
            Stop($"the CDN did not answer for {entry.Name} ({job.Url}): {error}");
    }

    private static string ApplyPatch(string basePath, string patchPath, string outputPath, long expectedLength)
    {
        byte[] basis = File.ReadAllBytes(basePath);
        using var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        return BundlePatch.Apply(basis, patch, output, expectedLength);
    }

    /// <summary>A patch applied: the result replaces the bundle when its MD5 is the manifest's, else the bundle comes whole.</summary>
    private void Applied(BundleDownloadJob job, Task<string> apply, double now)
    {
        var entry = job.Entry;
        string? failure = apply.Exception is { } e ? "it could not be applied: " + e.GetBaseException().Message
            : !apply.Result.Equals(entry.Md5, StringComparison.OrdinalIgnoreCase) ? $"the patched bundle's MD5 is {apply.Result}, the manifest says {entry.Md5}" : null;
        if (failure is null)
        {
            try
            {
                File.Move(job.ApplyPath, entry.TargetPath, overwrite: true);
                DeletePartial(job);
                job.Applying = null;
                job.Ok = true;
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"could not write {entry.TargetPath}: {ex.Message}";
            }
        }
        FallBack(job, failure, now);
    }

    /// <summary>Any failure of a patch: it is logged once and the bundle is fetched whole instead.</summary>
    private void FallBack(BundleDownloadJob job, string reason, double now)
    {
        var patch = job.Patch!;
        Log.Warning($"Patch {patch.CdnName} for {job.Entry.Name} is not used ({reason}); the whole bundle is downloaded");
        DeletePartial(job);
        DeleteQuietly(job.ApplyPath);
        _patchPicks.Remove(job.Entry.Name); // a later round does not try it again
        _totalMB += job.Entry.SizeMB;
        job.FallBackToFull();
        job.StartAttempt(resume: true, now);
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Can not remove {path} : {e.Message}"); }
    }

    private static void Fail(BundleDownloadJob job, string error)
    {
        job.Ok = false;
        job.Error = error;
        Log.Error(string.Format("无法加载Data : {0}, Error : {1}", job.Url, error));
    }

    /// <summary>A write that failed (disk full, read-only folder) ends the update: the next bundle would fail the same way.</summary>
    private void WriteFailed(BundleDownloadJob job, string reason)
    {
        job.Ok = false;
        job.Error = reason;
        DeletePartial(job);
        Stop(reason);
    }

    private void Stop(string reason) => _stopReason ??= reason;

    private static void DeletePartial(BundleDownloadJob job)
    {
        try { File.Delete(job.PartialPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Can not remove {job.PartialPath} : {e.Message}"); }
    }

    /// <summary>
    /// The record keeps every manifest member it holds with the manifest's MD5 (current or just downloaded);
    /// a failed download is dropped; a bundle the stopped update did not reach keeps its earlier entry.
    /// </summary>
    private void validate(HashSet<string> failed)
    {
        setTitle("validate...");
        setProgress(0);
        var updater = ResourceUpdater.Instance;
        var record = updater.PersistentChangedResFiles ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var listed = updater.CDNEntries!.ToDictionary(e => e.Name, StringComparer.Ordinal);
        foreach (var name in record.Keys.ToList())
            if (!listed.ContainsKey(name) || failed.Contains(name)) record.Remove(name);
        updater.CDNResInfo = null;
        updater.CDNEntries = null;
        if (updater.SaveRecord() is { } error) Stop(error);
        setProgress(1);
    }
}
