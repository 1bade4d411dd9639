using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using EmberMarch.Boot.Tests;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>What an operator sees of the hot update: exit codes after boot, time-stamped log files, a kill mid-update.</summary>
public class UpdateRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static string TempDir() => Directory.CreateTempSubdirectory("em-e2e-update-").FullName;

    [Theory]
    [InlineData("finished", 0)]
    [InlineData("cut off", 4)]
    [InlineData("no configuration", 1)]
    [InlineData("update failed", 1)]
    public void Exit_after_boot_tells_a_finished_start_up_from_a_failed_or_cut_off_one(string how, int code)
    {
        string work = TempDir();
        try
        {
            string persistent = Path.Combine(work, "p");
            var args = new List<string> { "--headless", "--auto-confirm", "--exit-after-boot", "--log", Path.Combine(work, "run.log"), "--persistent", persistent };
            if (how == "cut off") args.AddRange(["--frames", "3"]);
            if (how == "no configuration") args.AddRange(["--resources", Path.Combine(work, "empty")]);
            if (how == "update failed")
            {
                Directory.CreateDirectory(persistent);
                File.WriteAllText(Path.Combine(persistent, "assetbundle"), "a file where the bundle folder goes");
            }
            var r = AppProcess.Run(args, Timeout);
            string log = File.ReadAllText(Path.Combine(work, "run.log"));
            Assert.True(r.ExitCode == code, log);
            string expected = how switch
            {
                "finished" => "[INFO] Start-up finished: the gameplay driver runs",
                "cut off" => "[ERROR] Start-up did not finish within 3 frames",
                "no configuration" => "[ERROR] 无法加载游戏配置信息！",
                _ => "[ERROR] Hot update failed, start-up stops: could not write",
            };
            Assert.Contains(expected, log);
            // every line of the file carries its time; the console keeps the short form
            foreach (var line in log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("] ")).Take(20))
                Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(INFO|WARN|ERROR|EXCEPTION|ASSERT)\] "), line);
        }
        finally { Directory.Delete(work, true); }
    }

    [Fact]
    public void An_app_killed_mid_update_resumes_at_the_next_start_and_fetches_only_what_it_lacked()
    {
        string work = TempDir();
        try
        {
            // the sample's CDN mirror plus six padding bundles of growing sizes, served slowly, so they finish one after
            // another and the record (written a few times a second at most) holds some of them at the kill
            var (cdn, mode, manifest) = CopySampleCdn(work);
            var rng = new Random(5);
            var sizes = new Dictionary<string, int>();
            for (int i = 0; i < 6; i++)
            {
                var bytes = new byte[300_000 + 150_000 * i];
                rng.NextBytes(bytes);
                string rel = $"pad/p{i}_bundle";
                Directory.CreateDirectory(Path.Combine(mode, "assetbundle", "pad"));
                File.WriteAllBytes(Path.Combine(mode, "assetbundle", rel), bytes);
                sizes[rel] = bytes.Length;
                manifest[rel] = new JsonObject { ["MD5"] = Convert.ToHexStringLower(MD5.HashData(bytes)), ["Size"] = Math.Round(bytes.Length / 1048576.0, 4) };
            }
            File.WriteAllText(Path.Combine(mode, "ChangedResInfo.txt"), manifest.ToJsonString());
            var signed = AppProcess.ContentTool(["sign", "--cdn", cdn]); // with the key the app's build was made with
            Assert.True(signed.ExitCode == 0, signed.StdErr);
            string persistent = Path.Combine(work, "p");

            using (var slow = new CdnServer(cdn) { RateLimit = 1_000_000 })
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { AppProcess.AppDll, "--headless", "--auto-confirm", "--exit-after-boot", "--log", "-", "--persistent", persistent, "--cdn", slow.BaseUrl })
                    psi.ArgumentList.Add(a);
                using var app = Process.Start(psi)!;
                int done = 0;
                var watch = Stopwatch.StartNew();
                while (done < 3 && watch.Elapsed < Timeout && app.StandardOutput.ReadLine() is { } line)
                    if (line.Contains("Load form cdn successfully! : pad/")) done++;
                app.Kill(entireProcessTree: true); // kill -9: nothing gets to clean up
                app.WaitForExit();
                Assert.Equal(3, done);
            }
            var kept = JsonNode.Parse(File.ReadAllText(Path.Combine(persistent, "ChangedResInfo.txt")))!.AsObject().Select(kv => kv.Key).ToList();
            // the record is written at most a few times a second, so on a loaded machine the bundles finished just
            // before the kill may not be in it yet; what counts is that the next start fetches only what it lacks
            Assert.True(kept.Count(k => k.StartsWith("pad/")) >= 1, string.Join(", ", kept));

            using var fast = new CdnServer(cdn);
            var second = AppProcess.Run(["--headless", "--auto-confirm", "--exit-after-boot", "--log", "-", "--persistent", persistent, "--cdn", fast.BaseUrl], Timeout);
            Assert.True(second.ExitCode == 0, second.StdOut);
            foreach (var k in kept) Assert.DoesNotContain(fast.Requests, r => r.EndsWith("/" + k));
            Assert.Contains("ApplicationDriver Startup, content 1.0.1", second.StdOut);
            // at most the bundles the first run had not finished, and nothing twice
            long bytesLeft = sizes.Where(kv => !kept.Contains(kv.Key)).Sum(kv => (long)kv.Value);
            Assert.True(fast.BytesServed <= bytesLeft + 200_000, $"{fast.BytesServed} bytes for {bytesLeft} bytes of bundles");
            Assert.Equal(7, JsonNode.Parse(File.ReadAllText(Path.Combine(persistent, "ChangedResInfo.txt")))!.AsObject().Count);
        }
        finally { Directory.Delete(work, true); }
    }

    [Fact]
    public void The_samples_own_update_comes_as_a_patch_from_the_packaged_bundle()
    {
        string work = TempDir();
        try
        {
            var (cdn, mode, manifest) = CopySampleCdn(work);
            var (name, member) = Assert.Single(manifest);
            var patch = Assert.Single(member!["Patches"]!.AsArray())!;
            // the patch is made from the bundle packaged with the app
            string packaged = Path.Combine(AppProcess.AppDirectory, "Packaged", "assetbundle", name);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(packaged))), (string)patch["Base"]!);

            string persistent = Path.Combine(work, "p");
            using var server = new CdnServer(cdn);
            var r = AppProcess.Run(["--headless", "--auto-confirm", "--exit-after-boot", "--log", "-", "--persistent", persistent, "--cdn", server.BaseUrl], Timeout);
            Assert.True(r.ExitCode == 0, r.StdOut);
            Assert.Contains("ApplicationDriver Startup, content 1.0.1", r.StdOut);
            Assert.DoesNotContain("is not used", r.StdOut);
            lock (server.Requests)
            {
                Assert.Contains(server.Requests, q => q.EndsWith("/" + (string)patch["File"]!));
                Assert.DoesNotContain(server.Requests, q => q.EndsWith("/" + name));
            }
            Assert.Equal(File.ReadAllBytes(Path.Combine(mode, "assetbundle", name)), File.ReadAllBytes(Path.Combine(persistent, "assetbundle", name)));
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>A copy of the sample's CDN mirror: its root, its mode folder and its manifest.</summary>
    private static (string Cdn, string Mode, JsonObject Manifest) CopySampleCdn(string work)
    {
        string cdn = Path.Combine(work, "cdn");
        CopyTree(Path.Combine(AppProcess.AppDirectory, "CDN"), cdn);
        string mode = Path.Combine(cdn, "EmberMarch", "Android", "Debug");
        return (cdn, mode, JsonNode.Parse(File.ReadAllText(Path.Combine(mode, "ChangedResInfo.txt")))!.AsObject());
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
