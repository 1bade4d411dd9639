/*
 * Runs BuildWatcher over real content in a temporary folder and checks which bundles it reports
 * after one script edit. The watcher works on a background task and writes to a LineSink, whose
 * blocking collection lets the test thread wait for each line with a timeout. The order is build,
 * start watching, edit, read the report, cancel.
 */
using System.Text;
using EmberMarch.Client;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Client.Tests;

/// <summary><c>ContentTool build --watch</c>: a changed script rebuilds and names the bundle that changed, and only it.</summary>
public class ContentToolWatchTests
{
    [Fact]
    public async Task A_changed_script_rebuilds_and_names_its_bundle()
    {
        string root = Directory.CreateTempSubdirectory("em-watch-").FullName;
        try
        {
            string content = ContentToolTests.SampleContent(root), output = Path.Combine(root, "out");
            void Text(string rel, string text) => File.WriteAllText(Path.Combine(content, rel), text, Encoding.UTF8);
            void Build() => new ContentBuilder(content, output, ELocalResourceScheme.AssetBundle).Build();
            Build();

            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            var writer = new LineSink(lines);
            using var stop = new CancellationTokenSource();
            var run = Task.Run(() => new BuildWatcher([content], output, Build, TimeSpan.FromMilliseconds(50)).Run(writer, stop.Token));
            // Waits for the start line before editing, so the edit cannot come before the watcher
            // has announced itself.
            Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(10)) && first.StartsWith("watching"), first);
            Text("Lua/Src/main.lua", "return 'changed'");
            Assert.True(lines.TryTake(out var rebuilt, TimeSpan.FromSeconds(20)), "no rebuild after a change");
            Assert.StartsWith("rebuilt:", rebuilt);
            // Collects names until 500 ms pass in silence or a line lacks the prefix; "  changed:
            // a" is stored as "a".
            var changed = new List<string>();
            while (lines.TryTake(out var l, TimeSpan.FromMilliseconds(500)) && l.StartsWith("  changed: ")) changed.Add(l["  changed: ".Length..]);
            Assert.Contains(changed, c => c.StartsWith("Packaged/assetbundle/lua", StringComparison.OrdinalIgnoreCase));
            // the other bundles came out the same
            Assert.DoesNotContain(changed, c => c.Contains("spriteatlas", StringComparison.OrdinalIgnoreCase) || c.Contains("ui/bag", StringComparison.OrdinalIgnoreCase));
            // The watcher has to stop before the finally block deletes the folders it works on.
            stop.Cancel();
            await run.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private sealed class LineSink(System.Collections.Concurrent.BlockingCollection<string> lines) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value) => lines.Add(value ?? "");
    }
}
