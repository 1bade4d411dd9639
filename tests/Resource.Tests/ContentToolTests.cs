/*
 * Builds a sample content tree and uses the results as the game and the publishing steps would.
 * The first test boots the resource system on the output under each scheme and loads assets,
 * sprites, a prefab and a scene. The others run the tool as a process to check exit codes, key
 * creation, signing and the choice between development and team keys. SampleContent supplies the
 * input, RunAs isolates the tool's environment, and ConfigKey and VerifyCdn read back what was
 * written.
 */
using System.Diagnostics;
using System.Text;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Client.Tests;

/// <summary>The content tool's output, loaded back through the resource system end to end.</summary>
public class ContentToolTests
{
    /// <summary>
    /// Writes the tree under root/content and returns that folder. BundlePatchTests uses it too,
    /// and tests edit main.lua, the bag's readme.txt and hero_0.png afterwards, so those paths and
    /// the sprite sizes and colours can't change without changing the tests.
    /// </summary>
    internal static string SampleContent(string root)
    {
        string c = Path.Combine(root, "content");
        void Put(string rel, byte[] data) { string p = Path.Combine(c, rel); Directory.CreateDirectory(Path.GetDirectoryName(p)!); File.WriteAllBytes(p, data); }
        void Text(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));
        // The scheme here is "Resource" whichever one is built; the tests rely on the build
        // writing the chosen scheme into its own copy.
        Text("GameConfig/gameconfig.xml", """
            <root>
              <version major_version="1" minor_version="0" build_version="0" />
              <deploy hostName="127.0.0.1" port="1" type="0" ip="127.0.0.1" />
              <switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="None" />
            </root>
            """);
        Text("Lua/Src/main.lua", "return 'main'");
        Text("UI/Bag/readme.txt", "bag");
        // The two sprites of the common atlas differ in size and colour, so swapped or misplaced
        // rectangles show up in the checks.
        Put("SpriteAtlas/common/ok.png", Bundles.Png(8, 4, Color.Green));
        Put("SpriteAtlas/common/cancel.png", Bundles.Png(6, 6, Color.Red));
        Put("SpriteAtlas/hero/hero_0.png", Bundles.Png(5, 7, Color.Blue));
        // The panel takes its sprite from another folder's atlas, which tests a reference across
        // bundles. The label has non-ASCII text to show that the encoding survives.
        Text("Prefabs/UI/panel.prefab", """
            {"objects":[{"id":1,"name":"Panel","components":[{"type":"RectTransform"},
              {"type":"Image","fields":{"Sprite":{"atlas":"heroatlas","sprite":"hero_0"}}}]},
              {"id":2,"name":"Label","parent":1,"components":[{"type":"RectTransform"},{"type":"Text","fields":{"Content":"背包"}}]}]}
            """);
        Text("Scene/Level1.scene", """{"objects":[{"id":1,"name":"Arena"}]}""");
        Text("Scene/Town.scene", """{"objects":[{"id":1,"name":"Square"}]}""");
        // Keys and values are bundle names in lower case without the "_bundle" ending; the scheme
        // test finds this entry again in the loaded dependencies.
        Text("bundle-deps.json", """{"prefabs/ui": ["ui/bag"]}""");
        return c;
    }

    /// <summary>
    /// The same assets are loaded by the same paths under all three schemes, and only the checks of
    /// files on disk depend on the scheme.
    /// </summary>
    [Theory]
    [InlineData(ELocalResourceScheme.Resource)]
    [InlineData(ELocalResourceScheme.AssetBundle)]
    [InlineData(ELocalResourceScheme.AssetBundleEncrypted)]
    public void Built_content_loads_under_its_scheme(ELocalResourceScheme scheme)
    {
        using var w = new World();
        string outDir = Path.Combine(w.Root, "out");
        var builder = new ContentBuilder(SampleContent(w.Root), outDir, scheme);
        builder.Build();

        // Boot as the app does: the configuration from the built-in resources decides the scheme.
        Resources.RootFolder = builder.ResourcesDir;
        // These paths are static and shared, so they must point at this build before the
        // configuration is read and Init looks for content.
        DevicePaths.PackagedPath = Path.Combine(outDir, "Packaged");
        ResourceConfig.InstallResourceTextLoader();
        // Reads the configuration the build wrote, not the sample's, which is why the scheme
        // compared next can differ from "Resource".
        ResourceConfig.GameConfig = new GameConfigHandler(IOManager.GetResourceTxt("GameConfig/gameconfig"));
        Assert.Equal(scheme, ResourceConfig.Scheme);
        Scenes.Register("Loading", _ => new GameObject("Loader").AddComponent<SceneLoader>());
        Resources.RegisterBuiltInScenes();
        var init = ResourceManager.Instance.Init();
        // Init returns an iterator that does its work as it is advanced. It is driven to its end
        // here by hand.
        while (init.MoveNext()) { }
        Assert.True(ResourceManager.Instance.IsInit);

        var rm = ResourceManager.Instance;
        // Loaded by its content path without the extension, under each scheme alike.
        Assert.Equal("return 'main'", ((FileAsset)rm.Load("Lua/Src/main")!).Text);
        var cancel = AtlasManager.Instance.LoadSprite("common", "cancel")!;
        Assert.Equal((6f, 6f), (cancel.Rect.Width, cancel.Rect.Height));
        // The sprite's rectangle is its place in the atlas texture, so its corner is added before
        // reading. Three pixels in from both sides lies inside the 6 by 6 sprite.
        Assert.Equal(new PackedColor(255, 0, 0, 255), cancel.Texture.GetPixel32((int)cancel.Rect.X + 3, (int)cancel.Rect.Y + 3));
        var ok = AtlasManager.Instance.LoadSprite("common", "ok")!;
        // Column 0 and row 3 are an edge pixel of the 8 by 4 sprite, so a rectangle that is off by
        // one there would show.
        Assert.Equal(new PackedColor(0, 255, 0, 255), ok.Texture.GetPixel32((int)ok.Rect.X, (int)ok.Rect.Y + 3));

        var panel = ((Prefab)rm.Load("Prefabs/UI/panel")!).Instantiate()!;
        // The name proves that the reference to "heroatlas" was resolved while the prefab was
        // made.
        Assert.Equal("hero_0", panel.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("背包", panel.Transform.GetChild(0).GetComponent<Text>()!.Content);

        var req = SceneManager.Instance.Load("Level1");
        // The scene load finishes over several steps, so the world is stepped until the request
        // reports that it is done.
        w.StepUntil(() => req.IsDone);
        Assert.NotNull(GameObject.Find("Arena"));
        // Messages with "Can not remove" are let through here; any other logged error fails the
        // test.
        Assert.DoesNotContain(w.Log.Errors, e => !e.Contains("Can not remove"));

        // This scheme makes no bundles, so its part ends here and the rest is about bundle files.
        if (scheme == ELocalResourceScheme.Resource)
        {
            Assert.False(Directory.Exists(builder.BundleDir));
            return;
        }
        // Forward slashes and ordinal sorting give the same list on every platform.
        var files = Directory.EnumerateFiles(builder.BundleDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(builder.BundleDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // Level1 goes under scene/battle while Town stays directly under scene. The configuration
        // has no bundle, because it must be readable before the scheme is known.
        Assert.Equal(["assetbundle", "lua/src_bundle", "prefabs/ui_bundle", "scene/battle/level1_bundle", "scene/town_bundle",
            "spriteatlas/commonatlas_bundle", "spriteatlas/heroatlas_bundle", "ui/bag_bundle"], files);
        bool encrypted = scheme == ELocalResourceScheme.AssetBundleEncrypted;
        foreach (var f in files)
        {
            // 22 bytes cover the 18 of the encrypted prefix and the four of the "EMAB" mark. A
            // shorter file makes AsSpan throw and fails the test.
            var head = File.ReadAllBytes(Path.Combine(builder.BundleDir, f)).AsSpan(0, 22);
            // Checks both ways: the prefix must be there for encrypted bundles and must be missing
            // from plain ones.
            Assert.Equal(encrypted, head[..18].SequenceEqual(ContentBuilder.EncryptedPrefix));
            // The mark starts at offset 18 behind the prefix, or at 0 in a plain bundle.
            Assert.True(head[(encrypted ? 18 : 0)..].StartsWith("EMAB"u8), f);
        }
        Assert.Equal(["ui/bag"], AssetBundleManager.Instance.Dependencies!["prefabs/ui"]);
        // Only the configuration is built in under a bundle scheme.
        Assert.Equal(["GameConfig/gameconfig.xml"], Directory.EnumerateFiles(builder.ResourcesDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(builder.ResourcesDir, f).Replace('\\', '/')));
    }

    [Fact]
    public void The_command_line_builds_and_refuses_bad_arguments()
    {
        using var w = new World();
        string content = SampleContent(w.Root);
        string outDir = Path.Combine(w.Root, "cli-out");
        var built = Run("build", "--content", content, "--out", outDir, "--scheme", "AssetBundleEncrypted");
        Assert.True(built.Code == 0, built.Output);
        Assert.True(File.Exists(Path.Combine(outDir, "Packaged/assetbundle/assetbundle")));
        // The sample says "Resource", so this text shows that the command line's scheme was
        // written into the built configuration.
        Assert.Contains("res_scheme=\"AssetBundleEncrypted\"", File.ReadAllText(Path.Combine(outDir, "Resources/GameConfig/gameconfig.xml")));
        // Code 64 means the arguments are wrong, as with an unknown scheme or missing options.
        // Code 1 means that the arguments were understood but the work failed, as with the missing
        // folder below.
        Assert.Equal(64, Run("build", "--content", content, "--out", outDir, "--scheme", "Zip").Code);
        Assert.Equal(64, Run("build", "--content", content).Code);
        Assert.Equal(1, Run("build", "--content", Path.Combine(w.Root, "nowhere"), "--out", outDir, "--scheme", "Resource").Code);
    }

    [Fact]
    public void Keygen_makes_a_private_key_only_its_owner_reads_and_publish_signs_manifest_and_configuration()
    {
        using var w = new World();
        // A prefix and not a file name: keygen adds ".private.pem" and ".public.txt" to it. The
        // "keys" folder does not exist yet, so keygen has to create it.
        string prefix = Path.Combine(w.Root, "keys", "cdn");
        var made = Run("keygen", "--out", prefix);
        Assert.True(made.Code == 0, made.Output);
        Assert.Equal(1, Run("keygen", "--out", prefix).Code); // never overwrites a key
        // Windows has no Unix file modes and the call is not supported there, so the check is left
        // out.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefix + ".private.pem"));
        string publicKey = File.ReadAllText(prefix + ".public.txt").Trim();
        Assert.Contains($"manifest_public_key=\"{publicKey}\"", made.Output);

        // Hand-made folders with only what publish needs: the old side has no bundles, so the
        // single one-byte bundle counts as new.
        string packaged = Path.Combine(w.Root, "old"), newer = Path.Combine(w.Root, "new"), cdn = Path.Combine(w.Root, "cdn");
        Directory.CreateDirectory(Path.Combine(packaged, "Packaged", "assetbundle"));
        Directory.CreateDirectory(Path.Combine(newer, "Packaged", "assetbundle", "ui"));
        File.WriteAllText(Path.Combine(newer, "Packaged", "assetbundle", "ui", "a_bundle"), "a");
        Directory.CreateDirectory(Path.Combine(newer, "Resources", "GameConfig"));
        File.WriteAllText(Path.Combine(newer, "Resources", "GameConfig", "gameconfig.xml"), """
            <root><version major_version="1" minor_version="0" build_version="1" /><deploy hostName="h" port="1" type="0" ip="127.0.0.1" /><switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="AssetBundle" cdn_mode="Debug" /></root>
            """);
        var published = Run("publish", "--packaged", packaged, "--newer", newer, "--out", cdn, "--sign", prefix + ".private.pem");
        Assert.True(published.Code == 0, published.Output);

        string dir = Path.Combine(cdn, "EmberMarch", "Android", "Debug");
        byte[] manifest = File.ReadAllBytes(Path.Combine(dir, "ChangedResInfo.txt"));
        byte[] config = File.ReadAllBytes(Path.Combine(dir, "GameConfig", "gameconfig.xml"));
        byte[] sig = File.ReadAllBytes(Path.Combine(dir, ManifestSignature.SignatureFile));
        // Verify returns null when the signature holds and otherwise the reason as text.
        Assert.Null(ManifestSignature.Verify(publicKey, manifest, config, sig));
        // A space at the end leaves the JSON's meaning as it was, yet the signature must fail,
        // because it covers the exact bytes.
        Assert.Equal("the signature does not match", ManifestSignature.Verify(publicKey, [.. manifest, (byte)' '], config, sig));
        // The same signature covers the configuration too, so neither file can be changed alone.
        Assert.Equal("the signature does not match", ManifestSignature.Verify(publicKey, manifest, [.. config, (byte)' '], sig));
        Assert.Contains("\"Size\": 0.0001", File.ReadAllText(Path.Combine(dir, "ChangedResInfo.txt"))); // one byte is not an empty file
    }

    [Fact]
    public void The_first_build_makes_a_per_user_development_key_that_the_build_trusts_and_publish_signs_with()
    {
        using var w = new World();
        string content = SampleContent(w.Root);
        // The tool's per-user folder is moved under the test's own root, so the key of the person
        // running the tests is neither used nor replaced.
        string home = Path.Combine(w.Root, "user-config"), old = Path.Combine(w.Root, "old"), newer = Path.Combine(w.Root, "new");
        string keyFile = Path.Combine(home, "EmberMarch", "content-signing", "development.private.pem");

        // There is no key in this home yet, so the first build has to make one and say so.
        var first = RunAs(home, null, "build", "--content", content, "--out", old, "--scheme", "AssetBundle");
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains($"manifest_public_key from the development key {keyFile} (made now", first.Output);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The public half is worked out from the private file and must equal the key in the
        // configuration; otherwise the game would reject what publish signs.
        string publicKey = SigningKeys.PublicKeyOf(File.ReadAllText(keyFile));
        Assert.Equal(publicKey, ConfigKey(old));

        File.WriteAllText(Path.Combine(content, "UI", "Bag", "readme.txt"), "bag, newer");
        var second = RunAs(home, null, "build", "--content", content, "--out", newer, "--scheme", "AssetBundle");
        Assert.True(second.Code == 0, second.Output);
        Assert.DoesNotContain("made now", second.Output); // the same key for every build of this user
        Assert.Equal(publicKey, ConfigKey(newer));

        string cdn = Path.Combine(w.Root, "cdn");
        // Neither --sign nor a team key is given, so publish falls back to the development key.
        var published = RunAs(home, null, "publish", "--packaged", old, "--newer", newer, "--out", cdn);
        Assert.True(published.Code == 0, published.Output);
        Assert.Null(VerifyCdn(cdn, publicKey));

        // a hand edit breaks the signature until the folder is signed again
        string manifest = Path.Combine(cdn, "EmberMarch", "Android", "Debug", "ChangedResInfo.txt");
        File.AppendAllText(manifest, " ");
        Assert.Equal("the signature does not match", VerifyCdn(cdn, publicKey));
        // Signs the folder as it stands, edit included, without publishing again.
        Assert.Equal(0, RunAs(home, null, "sign", "--cdn", cdn).Code);
        Assert.Null(VerifyCdn(cdn, publicKey));

        // --unsigned: no key in the configuration, no signature file
        Assert.Equal(0, RunAs(home, null, "build", "--content", content, "--out", newer, "--scheme", "AssetBundle", "--unsigned").Code);
        // The build reused the output folder that had a key in its configuration, so the old
        // setting must be gone.
        Assert.Null(ConfigKey(newer));
        Assert.Equal(0, RunAs(home, null, "publish", "--packaged", old, "--newer", newer, "--out", cdn, "--unsigned").Code);
        // This folder was signed a moment ago, so publish has to remove the old signature file and
        // not merely skip writing one.
        Assert.False(File.Exists(Path.Combine(cdn, "EmberMarch", "Android", "Debug", ManifestSignature.SignatureFile)));
        // The two options contradict each other, which counts as an argument error.
        Assert.Equal(64, RunAs(home, null, "publish", "--packaged", old, "--newer", newer, "--out", cdn, "--unsigned", "--sign", keyFile).Code);
    }

    [Fact]
    public void A_team_key_named_in_the_environment_replaces_the_development_key()
    {
        using var w = new World();
        string content = SampleContent(w.Root);
        // The environment variable takes this prefix, not the name of a key file.
        string home = Path.Combine(w.Root, "user-config"), team = Path.Combine(w.Root, "keys", "team");
        // keygen runs without the variable, because the team key it would name does not exist yet.
        Assert.Equal(0, RunAs(home, null, "keygen", "--out", team).Code);
        string teamPublic = File.ReadAllText(team + ".public.txt").Trim();
        string old = Path.Combine(w.Root, "old"), newer = Path.Combine(w.Root, "new"), cdn = Path.Combine(w.Root, "cdn");

        Assert.Equal(0, RunAs(home, team, "build", "--content", content, "--out", old, "--scheme", "AssetBundle").Code);
        File.WriteAllText(Path.Combine(content, "UI", "Bag", "readme.txt"), "bag, newer");
        Assert.Equal(0, RunAs(home, team, "build", "--content", content, "--out", newer, "--scheme", "AssetBundle").Code);
        var published = RunAs(home, team, "publish", "--packaged", old, "--newer", newer, "--out", cdn);
        Assert.True(published.Code == 0, published.Output);

        Assert.Equal(teamPublic, ConfigKey(newer));
        Assert.Null(VerifyCdn(cdn, teamPublic));
        Assert.False(Directory.Exists(Path.Combine(home, "EmberMarch"))); // no development key was made
        // A team key that can't be found makes publish fail. It must not fall back to the
        // development key, whose signatures the team's builds would not accept.
        Assert.Equal(1, RunAs(home, team + "-missing", "publish", "--packaged", old, "--newer", newer, "--out", cdn).Code);
    }

    /// <summary>
    /// Reads the key a build's configuration trusts, or null when the setting is missing, as it is
    /// after an --unsigned build.
    /// </summary>
    private static string? ConfigKey(string build) =>
        new GameConfigHandler(File.ReadAllText(Path.Combine(build, "Resources", "GameConfig", "gameconfig.xml"))).OptionalSetting("update", "manifest_public_key");

    /// <summary>
    /// Reads the three files again on each call, so edits between calls count. Null means the
    /// signature holds. A missing signature file throws, so tests of unsigned folders look for the
    /// file instead.
    /// </summary>
    private static string? VerifyCdn(string cdn, string publicKey)
    {
        string dir = Path.Combine(cdn, "EmberMarch", "Android", "Debug");
        return ManifestSignature.Verify(publicKey, File.ReadAllBytes(Path.Combine(dir, "ChangedResInfo.txt")),
            File.ReadAllBytes(Path.Combine(dir, "GameConfig", "gameconfig.xml")), File.ReadAllBytes(Path.Combine(dir, ManifestSignature.SignatureFile)));
    }

    private static (int Code, string Output) Run(params string[] args) => RunAs(null, null, args);

    /// <summary>Runs the tool with its per-user folder under configHome (when given) and the team key prefix set or cleared.</summary>
    private static (int Code, string Output) RunAs(string? configHome, string? teamKey, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These settings start as a copy of the test process's environment and reach only the
        // child, so tests can't disturb each other.
        if (configHome is not null) psi.Environment["XDG_CONFIG_HOME"] = configHome;
        // Removed and not just left alone, because a team key set on the machine that runs the
        // tests would otherwise replace the development key.
        if (teamKey is null) psi.Environment.Remove(SigningKeys.KeyVariable);
        else psi.Environment[SigningKeys.KeyVariable] = teamKey;
        using var p = Process.Start(psi)!;
        // Both streams go into one text, standard output first, so tests can look for a message
        // without knowing which stream carried it.
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
