/*
 * Writes a small sound content tree, spoils or adds chosen files and looks at what the content
 * check reports. Make lays the tree down from Good plus the changes. Check runs ContentCheck in
 * the test process, while Run starts the command line tool to see exit codes and output. The later
 * tests follow the check into the build, which must stop before writing, into loading a malformed
 * prefab, and into publishing a changed packaged database.
 */
using System.Diagnostics;
using System.Text;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Client.Tests;

/// <summary>The build's content check: the usual authoring mistakes, each named by file, line and column.</summary>
public class ContentCheckTests
{
    // A small quest-board screen: script, data, a prefab on an atlas sprite and a texture, a material.
    private static readonly Dictionary<string, string> Good = new()
    {
        ["GameConfig/gameconfig.xml"] = """
            <root><version major_version="1" minor_version="0" build_version="0" /><deploy hostName="h" port="1" type="0" ip="127.0.0.1" /><switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="None" /></root>
            """,
        ["Lua/Src/QuestBoard.lua"] = "local M = {}\nfunction M.Open(list)\n  return #list\nend\nreturn M\n",
        ["Data/quests.json"] = "[\n  {\"id\": 1, \"title\": \"狼\"},\n  {\"id\": 2, \"title\": \"Wolves\"}\n]\n",
        ["UI/Quest/board.prefab"] = """
            {"objects": [
              {"id": 1, "name": "Board", "components": [
                {"type": "RectTransform", "fields": {"SizeDelta": [400, 300]}},
                {"type": "Image", "fields": {"Sprite": {"atlas": "questatlas", "sprite": "frame"}, "Color": [1, 1, 1, 1]}}]},
              {"id": 2, "name": "Title", "parent": 1, "components": [
                {"type": "RectTransform"},
                {"type": "Text", "fields": {"Content": "任务", "FontSize": 24, "Alignment": "MiddleCenter"}}]},
              {"id": 3, "name": "Icon", "parent": 1, "components": [
                {"type": "SpriteVisual", "fields": {"SharedMaterial": {"asset": "glow"}, "SortingOrder": 2}}]}
            ]}
            """,
        ["UI/Quest/glow.mat"] = """{"shader": "Sprites/Default", "textures": {"_MainTex": "paper"}, "floats": {"_Glow": 0.5}}""",
    };

    /// <summary>
    /// Lays the changes over Good by path and returns the content folder. An existing path is
    /// replaced and a new one added; no change can remove a file. Good itself is copied first,
    /// because all tests share it.
    /// </summary>
    private static string Make(string root, IReadOnlyDictionary<string, string> change)
    {
        string c = Path.Combine(root, "content");
        var files = new Dictionary<string, string>(Good);
        foreach (var (rel, text) in change) files[rel] = text;
        foreach (var (rel, text) in files)
        {
            string p = Path.Combine(c, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        // Images are written apart from the rest because Good holds only text.
        void Png(string rel) { string p = Path.Combine(c, rel); Directory.CreateDirectory(Path.GetDirectoryName(p)!); File.WriteAllBytes(p, Bundles.Png(4, 4, Color.White)); }
        // The sprite that board.prefab names: the folder SpriteAtlas/quest becomes the atlas
        // "questatlas" and the file name becomes the sprite "frame".
        Png("SpriteAtlas/quest/frame.png");
        // The texture that glow.mat names as its _MainTex; without it the sound tree would have a
        // missing asset.
        Png("UI/Quest/paper.png");
        return c;
    }

    /// <summary>
    /// Only makes up a path and creates nothing. The new Guid keeps tests running at the same time
    /// out of each other's folders.
    /// </summary>
    private static string Temp() => Path.Combine(Path.GetTempPath(), "em-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs the check on Good with a single file changed. The tree is deleted before this returns,
    /// so callers can use only what the ContentCheck object already holds.
    /// </summary>
    private static ContentCheck Check(string file, string text)
    {
        string root = Temp();
        try
        {
            var check = new ContentCheck(Make(root, new Dictionary<string, string> { [file] = text }));
            check.Run();
            return check;
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Sound_content_passes_with_a_summary_of_what_was_checked()
    {
        // The extra file is sound and makes the second JSON file in the summary beside
        // quests.json. The XML configuration and the images are in none of the counts.
        var check = Check("Data/extra.json", "{}");
        Assert.Empty(check.Problems);
        Assert.Equal("checked 1 Lua files, 2 JSON files, 1 prefabs and scenes, 1 materials: no problems", check.Summary);
    }

    /// <summary>
    /// Each row replaces or adds one file and gives the start of the expected message. Lines and
    /// columns count from 1, and a column points at the offending value, not its key: in the
    /// "Contnet" row the misspelt name starts at column 31 but its value "x" at 42, which is
    /// reported. In nested values it is the innermost one, so a wrong atlas gives 52 and a wrong
    /// sprite 76. The Lua and migration rows have a line only.
    /// </summary>
    [Theory]
    [InlineData("Lua/Src/QuestBoard.lua", "local M = {}\nfunction M.Open(list)\n  return #list +\nend\nreturn M\n",
        "Lua/Src/QuestBoard.lua:4: unexpected symbol near 'end'")]
    [InlineData("Data/quests.json", "[\n  {\"id\": 1, \"title\": \"狼\"},\n  {\"id\": 2 \"title\": \"Wolves\"}\n]\n",
        "Data/quests.json:3:12: not valid JSON")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [\n  {\"id\": 1, \"name\": \"Board\"\n]}",
        "UI/Quest/board.prefab:3:1: not valid JSON")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"components\": [\n  {\"type\": \"Imag\"}]}]}",
        "UI/Quest/board.prefab:2:12: unknown component type 'Imag' on 'GameObject' (did you mean 'Image'?)")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"components\": [\n  {\"type\": \"Text\", \"fields\": {\"Contnet\": \"x\"}}]}]}",
        "UI/Quest/board.prefab:2:42: 'Text' has no serialised field 'Contnet' (did you mean 'Content'?)")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"T\", \"components\": [\n  {\"type\": \"Text\", \"fields\": {\"FontSize\": \"24\"}}]}]}",
        "UI/Quest/board.prefab:2:43: 'Text.FontSize' on 'T' must be a whole number, not the string \"24\"")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"T\", \"components\": [\n  {\"type\": \"Text\", \"fields\": {\"Alignment\": \"Centre\"}}]}]}",
        "UI/Quest/board.prefab:2:44: 'Text.Alignment' on 'T' must be one of")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"B\", \"components\": [\n  {\"type\": \"Image\", \"fields\": {\"Sprite\": {\"atlas\": \"questatlas\", \"sprite\": \"frme\"}}}]}]}",
        "UI/Quest/board.prefab:2:76: 'Image.Sprite' on 'B' names the sprite 'frme', which is not in the atlas 'questatlas' (SpriteAtlas/quest/) (did you mean 'frame'?)")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"B\", \"components\": [\n  {\"type\": \"Image\", \"fields\": {\"Sprite\": {\"atlas\": \"heroatlas\", \"sprite\": \"frame\"}}}]}]}",
        "UI/Quest/board.prefab:2:52: 'Image.Sprite' on 'B' names the atlas 'heroatlas', which the content does not make")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"S\", \"components\": [\n  {\"type\": \"SpriteVisual\", \"fields\": {\"SharedMaterial\": {\"asset\": \"glwo\"}}}]}]}",
        "UI/Quest/board.prefab:2:67: the asset 'glwo' is not in the content (did you mean 'glow'?)")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"S\", \"components\": [\n  {\"type\": \"SpriteVisual\", \"fields\": {\"SharedMaterial\": {\"asset\": \"paper\"}}}]}]}",
        "UI/Quest/board.prefab:2:67: the asset 'paper' is a texture, not a Material")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1, \"name\": \"C\", \"components\": [\n  {\"type\": \"Canvas\", \"fields\": {\"WorldCamera\": {\"ref\": 9}}}]}]}",
        "UI/Quest/board.prefab:2:56: 'Canvas.WorldCamera' on 'C' refers to 9, which is no object or component id of this document")]
    [InlineData("UI/Quest/board.prefab", "{\"objects\": [{\"id\": 1},\n  {\"id\": 1, \"name\": \"Twin\", \"parent\": 4}]}",
        "UI/Quest/board.prefab:2:10: the id 1 is repeated")]
    [InlineData("Migrations/save.txt", "-- migration 3\nselect 1;\n-- migration 2\nselect 2;\n",
        "Migrations/save.txt:1: not a migration file: migration 2 follows migration 3; numbers go up")]
    [InlineData("UI/Quest/glow.mat", "{\"shader\": \"Sprites/Default\",\n \"textures\": {\"_MainTex\": \"papr\"}}",
        "UI/Quest/glow.mat:2:27: the asset 'papr' is not in the content (did you mean 'paper'?)")]
    public void Each_mistake_is_named_by_file_line_and_column(string file, string text, string expected)
    {
        var check = Check(file, text);
        // A prefix match lets a row leave off a long ending, such as the values allowed for
        // Alignment. One match is enough, because a row may hold more than one mistake: the "Twin"
        // object repeats an id and also names a parent 4 that is not there.
        Assert.True(check.Problems.Any(p => p.ToString().StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", check.Problems));
        // The summary ends in the singular for exactly one problem and in the plural otherwise.
        Assert.EndsWith(check.Problems.Count == 1 ? ": 1 problem" : "problems", check.Summary);
    }

    [Fact]
    public void The_build_fails_on_a_problem_before_writing_anything_and_no_check_builds_anyway()
    {
        string root = Temp();
        try
        {
            // The content alone is sound, so the one problem reported below can come only from the
            // overlay.
            string content = Make(root, new Dictionary<string, string>());
            string overlay = Path.Combine(root, "overlay");
            Directory.CreateDirectory(Path.Combine(overlay, "Lua/Src"));
            // Has the same relative path as the content's script and so takes its place in the
            // merge; the open brace makes it invalid Lua.
            File.WriteAllText(Path.Combine(overlay, "Lua/Src/QuestBoard.lua"), "return {");
            string output = Path.Combine(root, "out");

            var failed = Run("build", "--content", content, "--overlay", overlay, "--out", output, "--scheme", "AssetBundle");
            Assert.Equal(1, failed.Code);
            // the overlay's file is named, not the temporary merge
            Assert.Contains(Path.Combine(overlay, "Lua/Src/QuestBoard.lua").Replace('\\', '/') + ":1: ", failed.Error);
            Assert.Contains("1 problem; nothing was built", failed.Error);
            // The output folder must not even exist, which shows that the check ran before the
            // first write.
            Assert.False(Directory.Exists(output));

            // The same arguments with --no-check added, so the broken script alone no longer stops
            // the build.
            var forced = Run("build", "--content", content, "--overlay", overlay, "--out", output, "--scheme", "AssetBundle", "--no-check");
            Assert.True(forced.Code == 0, forced.Error);
            Assert.True(File.Exists(Path.Combine(output, "Packaged/assetbundle/assetbundle")));

            // Goes without the overlay into the same output folder. Good has one JSON file, and a
            // passing check prints its summary on standard output.
            var good = Run("build", "--content", content, "--out", output, "--scheme", "Resource");
            Assert.True(good.Code == 0, good.Error);
            Assert.Contains("checked 1 Lua files, 1 JSON files, 1 prefabs and scenes, 1 materials: no problems", good.Output);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_malformed_prefab_built_without_the_check_is_named_by_its_file_when_it_fails_to_load()
    {
        using var w = new World();
        // This is valid JSON of the wrong shape, so the loader has to object to the document's
        // structure and not to its syntax.
        string content = Make(w.Root, new Dictionary<string, string> { ["UI/Quest/board.prefab"] = "{\"objects\": 3}" });
        string output = Path.Combine(w.Root, "out");
        // The check would stop this build, and the test needs the malformed prefab to reach a
        // bundle.
        Assert.Equal(0, Run("build", "--content", content, "--out", output, "--scheme", "AssetBundle", "--no-check").Code);

        // The content folder UI/Quest becomes the bundle ui/quest, stored in lower case with
        // "_bundle" at the end.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, "Packaged", "assetbundle", "ui", "quest_bundle"))!;
        // A prefab that can't be decoded gives null and no exception, so the log is the only place
        // that tells which file is to blame.
        Assert.Null(bundle.LoadAsset("board"));
        bundle.Unload(true);
        // The error must name the source path, the asset and its bundle, so that the author can
        // find the file from the log.
        Assert.True(w.Log.Errors.Any(e => e.StartsWith("Failed to decode ui/quest/board.prefab (the asset 'board' of the AssetBundle 'ui/quest'): the document has no \"objects\" array", StringComparison.Ordinal)), string.Join("\n", w.Log.Errors));
    }

    /// <summary>
    /// A database change reaches new installs only, unless its version rises and a migration exists
    /// for each step. The four publishes below go through no change, a change without a new
    /// version, a gap in the migrations and a complete set.
    /// </summary>
    [Fact]
    public void Publishing_a_changed_packaged_database_warns_until_a_migration_carries_installed_copies()
    {
        string root = Temp();
        try
        {
            // Declared ahead of the local functions because Publish captures it. It must hold the
            // first build's folder before Publish is called.
            string v1 = "";
            // Builds Good plus the SQL text for the packaged database, in a folder of its own for
            // each name, and returns the output folder. Null migrations leave the migration file
            // out.
            string Build(string name, string sql, string? migrations)
            {
                var files = new Dictionary<string, string> { ["Packaged/save.db.sql"] = sql };
                if (migrations is not null) files["Migrations/save.txt"] = migrations;
                string content = Make(Path.Combine(root, name), files);
                string output = Path.Combine(root, name, "out");
                var built = Run("build", "--content", content, "--out", output, "--scheme", "AssetBundle");
                Assert.True(built.Code == 0, built.Error);
                return output;
            }
            // Compares a newer build with v1, whichever build came before. Publishing succeeds
            // even when it warns, so the exit code must be 0, and the warnings are read from
            // standard error.
            string Publish(string newer)
            {
                var r = Run("publish", "--packaged", v1, "--newer", newer, "--out", Path.Combine(root, "cdn"));
                Assert.True(r.Code == 0, r.Error);
                return r.Error;
            }
            // The part shared by all the versions, so that the only differences are the added
            // table and the version number.
            const string Bag = "create table bag (item text, qty integer); insert into bag values ('potion', 3);";
            v1 = Build("v1", Bag + " pragma user_version = 1;", null);

            // Built again from the same SQL, so there is nothing to carry over and nothing to warn
            // about.
            Assert.DoesNotContain("warning", Publish(Build("same", Bag + " pragma user_version = 1;", null)));
            Assert.Contains("warning: Packaged/save.db changed, but its version (PRAGMA user_version) stays 1: installed games keep their old copy",
                Publish(Build("unversioned", Bag + " create table quests (id text); pragma user_version = 1;", null)));
            // Going from 1 to 3 takes migrations 2 and 3, and only 2 is given, so the warning
            // names 3.
            Assert.Contains("warning: Packaged/save.db goes from version 1 to 3, but Migrations/save.txt has no migration 3",
                Publish(Build("half", Bag + " create table quests (id text, done integer); pragma user_version = 3;", "-- migration 2\ncreate table quests (id text);\n")));
            // Migration 2 makes the table with its id and migration 3 adds the done column, which
            // together give the table in the new SQL.
            Assert.DoesNotContain("warning", Publish(Build("migrated", Bag + " create table quests (id text, done integer); pragma user_version = 3;",
                "-- migration 2\ncreate table quests (id text);\n-- migration 3\nalter table quests add column done integer;\n")));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Keeps the two streams apart, as the tests look for problems on one and summaries on the
    /// other. Standard error is read in the background while standard output is read to its end;
    /// otherwise a full pipe on one side could block the tool while this method waits on the other.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, stderr.Result);
    }
}
