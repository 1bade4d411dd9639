/*
 * Exercises asset loading end to end: loose resource files, bundle files, prefab and scene
 * documents, late-bound atlases and the checksums. Apart from the checksum test, each test opens a
 * World, which gives it fresh folders and engine state, writes its input there and loads it
 * through the public calls. Asynchronous loads finish only while frames are stepped, so those
 * tests call StepUntil before they read a result. Probe is the component that the JSON documents
 * name, and its fields show what the loader set and when.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public sealed class Probe : ScriptComponent
{
    public int number;
    public string label = "";
    public GameObject? other;
    public Sprite? icon;
    public Material? mat;
    /// <summary>
    /// Starts at -1 so that an Awake that never ran can be told from one that saw the default
    /// number, 0.
    /// </summary>
    public int numberSeenInAwake = -1;
    protected override void Awake() => numberSeenInAwake = number;
}

public class EngineAssetTests
{
    /// <summary>
    /// Registers Probe under the field names a document may set, before the first test runs.
    /// numberSeenInAwake is left out because only Awake should write it; a new field that documents
    /// must fill has to be added here.
    /// </summary>
    static EngineAssetTests() => ComponentRegistry.Register<Probe>("number", "label", "other", "icon", "mat");

    [Fact]
    public void Built_in_resources_load_by_path_without_extension_and_stay_shared()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        // The leading U+FEFF becomes a UTF-8 byte order mark in the file, and the loaded Text must
        // come back without it.
        w.WriteResource("GameConfig/gameconfig.xml", "\uFEFF<root/>");
        w.WriteResource("Render/Texture/dot.png", Bundles.Png(3, 2, Color.Green));
        w.WriteResource("Misc/readme.md", "not an asset kind");

        var text = Resources.Load<FileAsset>("GameConfig/gameconfig");
        Assert.Equal("<root/>", text!.Text);
        // The untyped load must return the same object as the typed one, so a path has one shared
        // instance while it stays loaded.
        Assert.Same(text, Resources.Load("GameConfig/gameconfig"));
        var tex = Resources.Load<Texture>("Render/Texture/dot");
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        // Pixel (2, 1) is the last column and row of the 3 by 2 image, so the whole picture must
        // have been decoded.
        Assert.Equal(new PackedColor(0, 255, 0, 255), tex.GetPixel32(2, 1));
        var sprite = Resources.Load<Sprite>("Render/Texture/dot");
        // One PNG serves as both texture and sprite, and the sprite wraps the already loaded
        // texture instead of a second copy.
        Assert.Same(tex, sprite!.Texture);

        // Four ways to get null: an extension that is no asset kind, a missing file, a path that
        // leaves the resources folder, and a type that does not match the asset.
        Assert.Null(Resources.Load("Misc/readme"));
        Assert.Null(Resources.Load("GameConfig/missing"));
        Assert.Null(Resources.Load("../outside"));
        Assert.Null(Resources.Load<Texture>("GameConfig/gameconfig"));

        Resources.UnloadAsset(text);
        // An unloaded object converts to false although the variable still holds a reference; the
        // next load then has to build a new object.
        Assert.False(text);
        var again = Resources.Load<FileAsset>("GameConfig/gameconfig");
        Assert.NotSame(text, again);
        Assert.True(again);
    }

    [Fact]
    public void Asynchronous_resource_load_completes_in_a_later_frame()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        w.WriteResource("Lua/Src/main.lua", "return 1");
        var req = Resources.LoadAsync("Lua/Src/main");
        var missing = Resources.LoadAsync("Lua/Src/none");
        // No frame has been stepped yet, so neither the result nor the done flag may be set.
        Assert.False(req.IsDone);
        Assert.Null(req.Asset);
        w.StepUntil(() => req.IsDone && missing.IsDone);
        Assert.Equal("return 1", ((FileAsset)req.Asset!).Text);
        Assert.Equal(1f, req.Progress);
        // A missing path still completes, with a null asset, so waiting code does not hang on it.
        Assert.Null(missing.Asset);
    }

    /// <summary>
    /// Builds a bundle whose assets refer to each other: Hero uses the material Glow, and Glow uses
    /// the texture dot. The order of the Add calls is the order in which the tests expect the asset
    /// names to be listed.
    /// </summary>
    private static AssetBundleWriter RichBundle()
    {
        // Object 1 refers to object 2 before it is declared, so references can be resolved only
        // once all the objects exist. Object 2 is both the child of 1 and the target of its
        // "other" field.
        var prefab = """
            {"objects":[
              {"id":1,"name":"Hero","layer":3,"tag":"Player","components":[
                 {"type":"Probe","id":10,"fields":{"number":7,"label":"hi","other":{"ref":2},"mat":{"asset":"Glow"}}}]},
              {"id":2,"name":"Shadow","parent":1,"active":false}
            ]}
            """;
        var material = """{"shader":"Sprites/Default","floats":{"_Power":2.5},"colors":{"_Color":[1,0,0,1]},"vectors":{"_Wave":[1,2,3,4]},"textures":{"_MainTex":"dot"}}""";
        return new AssetBundleWriter("ui/main")
            .Add("Readme", AssetKind.Text, Encoding.UTF8.GetBytes("hello"))
            .Add("dot", AssetKind.Texture, Bundles.Png(2, 2, Color.Blue))
            .Add("Glow", AssetKind.Material, Encoding.UTF8.GetBytes(material))
            .Add("Hero", AssetKind.Prefab, Encoding.UTF8.GetBytes(prefab));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(18)]
    public void A_bundle_opens_at_a_byte_offset_and_loads_assets_by_lower_cased_name(int offset)
    {
        using var w = new World();
        // Offset 18 goes with the encrypted form, which puts 18 prefix bytes ahead of the bundle;
        // offset 0 goes with the plain file.
        string path = Bundles.Write(w.BundleDir, "ui/main_bundle", RichBundle(), encrypted: offset == 18);
        var bundle = AssetBundle.LoadFromFile(path, 0, (ulong)offset);
        Assert.NotNull(bundle);
        Assert.Equal("ui/main", bundle!.Name);
        // Names were added as "Readme", "Glow" and "Hero" but are listed in lower case, and
        // lookups accept any casing.
        Assert.Equal(["readme", "dot", "glow", "hero"], bundle.GetAllAssetNames());
        Assert.Equal("hello", bundle.LoadAsset<FileAsset>("README")!.Text);
        Assert.Same(bundle.LoadAsset("readme"), bundle.LoadAsset("Readme"));
        Assert.Null(bundle.LoadAsset("nothing"));

        var mat = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(2.5f, mat.GetFloat("_Power"));
        Assert.Equal(Color.Red, mat.Color);
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Wave"));
        // The texture named inside the material resolves to the same object as a direct load from
        // the bundle.
        Assert.Same(bundle.LoadAsset("dot"), mat.MainTexture);
        Assert.Equal("Sprites/Default", mat.Shader.Name);
        // The shader has the same name as the one Shader.Find returns but is a separate object, so
        // code must not compare shaders by reference.
        Assert.NotSame(Shader.Find("Sprites/Default"), mat.Shader);

        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_prefab_instance_has_its_fields_before_it_wakes()
    {
        using var w = new World();
        string path = Bundles.Write(w.BundleDir, "ui/main_bundle", RichBundle(), false);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var prefab = bundle.LoadAsset<Prefab>("hero")!;
        var parent = new GameObject("Canvas");
        var hero = prefab.Instantiate(parent.Transform)!;

        Assert.Equal("Hero(Clone)", hero.Name);
        Assert.Same(parent.Transform, hero.Transform.Parent);
        Assert.Equal((3, "Player"), (hero.Layer, hero.Tag));
        var probe = hero.GetComponent<Probe>()!;
        // Seeing 7, not 0 or -1, proves that the document's fields were assigned before Awake ran.
        Assert.Equal(7, probe.numberSeenInAwake);
        Assert.Equal("hi", probe.label);
        // The reference to id 2 must point at this instance's own child, not at an object shared
        // between instances.
        Assert.Same(hero.Transform.GetChild(0).GameObject, probe.other);
        Assert.False(probe.other!.ActiveSelf);
        Assert.Same(bundle.LoadAsset("glow"), probe.mat);

        var second = Prefab.Instantiate(prefab)!;
        Assert.NotSame(hero, second);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("short header")]
    [InlineData("not a bundle")]
    [InlineData("newer version")]
    [InlineData("truncated data")]
    [InlineData("toc points past end")]
    [InlineData("toc byte flipped")]
    [InlineData("offset past end")]
    public void A_broken_bundle_file_is_a_failed_load_never_a_partial_bundle(string fault)
    {
        using var w = new World();
        // The payload is 300 bytes, so cutting one byte or changing the table leaves a file that
        // is otherwise complete.
        var good = new AssetBundleWriter("broken").Add("a", AssetKind.Text, new byte[300]).ToArray();
        // Each case damages one thing in a valid file. Flipping with 0x40 changes the table byte
        // whatever its value was, while the default arm keeps the file intact for the case where
        // only the offset is wrong.
        byte[] bytes = fault switch
        {
            "empty" => [],
            "short header" => good[..10],
            "not a bundle" => Encoding.ASCII.GetBytes("PK\x03\x04 this is a zip file, honestly, with some length"),
            "newer version" => Patch(good, 4, 9),
            "truncated data" => good[..^1],
            "toc points past end" => PointPastEnd(good),
            "toc byte flipped" => Patch(good, AssetBundleFormat.HeaderSize + 3, (byte)(good[AssetBundleFormat.HeaderSize + 3] ^ 0x40)),
            _ => good,
        };
        string path = Path.Combine(w.BundleDir, "broken_bundle");
        Directory.CreateDirectory(w.BundleDir);
        File.WriteAllBytes(path, bytes);
        // Five bytes beyond the end of the file, so nothing is left to read at that position.
        ulong offset = fault == "offset past end" ? (ulong)good.Length + 5 : 0;

        Assert.Null(AssetBundle.LoadFromFile(path, 0, offset));
        var op = AssetBundle.LoadFromFileAsync(path, 0, offset);
        w.StepUntil(() => op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // One error naming the path for the synchronous attempt and one for the asynchronous
        // attempt.
        Assert.Equal(2, w.Log.Errors.Count(e => e.Contains(path)));
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay usable for the other expressions in the test.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    /// <summary>Rewrites the entry length to run past the data while keeping the table's checksum valid.</summary>
    private static byte[] PointPastEnd(byte[] good)
    {
        var c = (byte[])good.Clone();
        int toc = AssetBundleFormat.HeaderSize;
        int nameLen = BitConverter.ToUInt16(c, toc);
        // Skips the 2-byte name length, the name and 4 more bytes. For "broken" that is 2 + 6 + 4,
        // so the first entry starts 12 bytes into the table.
        int entry = toc + 2 + nameLen + 4;
        int assetNameLen = BitConverter.ToUInt16(c, entry);
        // Within the entry, skips the 2-byte length, the asset name, 1 byte and 8 bytes. For "a"
        // the data length is then at 12 + 2 + 1 + 1 + 8 = 24 bytes into the table.
        int lengthAt = entry + 2 + assetNameLen + 1 + 8;
        BitConverter.GetBytes(100000UL).CopyTo(c, lengthAt);
        int tocLen = BitConverter.ToInt32(c, 8);
        // Recomputes the checksum over the changed table; otherwise the load would fail on the
        // checksum and the range check would go untested.
        BitConverter.GetBytes(Crc32C.Compute(c.AsSpan(toc, tocLen))).CopyTo(c, 12);
        return c;
    }

    [Fact]
    public void A_corrupt_asset_fails_alone_and_the_rest_of_the_bundle_loads()
    {
        using var w = new World();
        var bytes = new AssetBundleWriter("b").Add("one", AssetKind.Text, Encoding.UTF8.GetBytes("first"))
            .Add("two", AssetKind.Text, Encoding.UTF8.GetBytes("second")).ToArray();
        // The damage is in the payload, not the table, so the bundle still opens and the fault
        // shows only when "two" is loaded.
        bytes[^1] ^= 0xFF; // last byte of "two"
        string path = Path.Combine(w.Root, "b_bundle");
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("two"));
        Assert.Contains(w.Log.Errors, e => e.Contains("'two'") && e.Contains("corrupt"));
        Assert.Equal("first", bundle.LoadAsset<FileAsset>("one")!.Text);
    }

    [Fact]
    public void Unloading_a_bundle_with_or_without_its_objects()
    {
        using var w = new World();
        string pa = Bundles.WriteText(w.BundleDir, "a", false, ("x", "1"));
        string pb = Bundles.WriteText(w.BundleDir, "b", false, ("y", "2"));
        var a = AssetBundle.LoadFromFile(pa)!;
        var b = AssetBundle.LoadFromFile(pb)!;
        Assert.Null(AssetBundle.LoadFromFile(pa)); // one bundle of a name at a time
        Assert.Contains(w.Log.Errors, e => e.Contains("another AssetBundle with the same files is already loaded"));
        var x = a.LoadAsset("x")!;
        var y = b.LoadAsset("y")!;

        // Unload(false) closes the bundle but leaves x alive, while Unload(true) also destroys y.
        // In both cases the bundle leaves the loaded list, and a closed bundle answers LoadAsset
        // with null.
        a.Unload(false);
        b.Unload(true);
        Assert.True(x);
        Assert.False(y);
        Assert.False(a);
        Assert.Null(a.LoadAsset("x"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromFile(pa)); // the name is free again
    }

    [Fact]
    public void A_bundle_file_replaced_while_open_keeps_serving_the_bytes_it_indexed()
    {
        using var w = new World();
        string path = Bundles.WriteText(w.BundleDir, "ui", false, ("old", "first version"));
        var bundle = AssetBundle.LoadFromFile(path)!;
        string next = Bundles.WriteText(w.Root, "ui-new", false, ("new", "second version, longer than the first"));
        File.Move(next, path, overwrite: true);
        // The asset is first requested after the swap, so its text cannot come from reading the
        // path again. The new file has another asset name and length, which would expose an old
        // index applied to new bytes.
        Assert.Equal("first version", bundle.LoadAsset<FileAsset>("old")!.Text);
        bundle.Unload(false);
        Assert.Equal("second version, longer than the first", AssetBundle.LoadFromFile(path)!.LoadAsset<FileAsset>("new")!.Text);
    }

    [Fact]
    public void Asynchronous_asset_load_gives_the_same_object_as_the_synchronous_one()
    {
        using var w = new World();
        var open = AssetBundle.LoadFromFileAsync(Bundles.WriteText(w.BundleDir, "a", false, ("x", "1"), ("y", "2")));
        w.StepUntil(() => open.IsDone);
        var bundle = open.Bundle!;
        var rx = bundle.LoadAssetAsync("X");
        var rmissing = bundle.LoadAssetAsync("zzz");
        w.StepUntil(() => rx.IsDone && rmissing.IsDone);
        // The asynchronous request used "X", so this also shows that its lookup ignores case and
        // shares the object with the synchronous path.
        Assert.Same(bundle.LoadAsset("x"), rx.Asset);
        Assert.Null(rmissing.Asset);
    }

    [Fact]
    public void A_scene_bundle_registers_its_scene_paths_until_unloaded()
    {
        using var w = new World();
        var doc = """{"objects":[{"id":1,"name":"Boss","components":[{"type":"Probe","fields":{"number":3}}]}]}""";
        var writer = new AssetBundleWriter("scene/battle/level12").AddScene("Scene/Battle/Level12.scene", Encoding.UTF8.GetBytes(doc));
        var bundle = AssetBundle.LoadFromFile(Bundles.Write(w.BundleDir, "scene/battle/level12_bundle", writer, false))!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["Scene/Battle/Level12.scene"], bundle.GetAllScenePaths());

        // The scene is requested by the full path stored in the bundle, but its Name is just
        // "Level12", without folder or extension.
        var op = Scenes.LoadSceneAsync("Scene/Battle/Level12.scene")!;
        w.StepUntil(() => op.IsDone);
        Assert.Equal("Level12", Scenes.GetActiveScene().Name);
        // Scene objects follow the same rule as prefab instances: the value 3 is in place before
        // Awake.
        Assert.Equal(3, GameObject.Find("Boss")!.GetComponent<Probe>()!.numberSeenInAwake);

        bundle.Unload(true);
        Assert.False(Scenes.IsRegistered("Scene/Battle/Level12.scene"));
    }

    [Fact]
    public void A_sprite_naming_an_atlas_not_in_memory_asks_for_it_and_binds_when_handed_over()
    {
        using var w = new World();
        var doc = """{"objects":[{"id":1,"name":"Icon","components":[{"type":"Probe","fields":{"icon":{"atlas":"heroatlas","sprite":"hero_1"}}}]}]}""";
        var writer = new AssetBundleWriter("prefabs/ui").Add("icon", AssetKind.Prefab, Encoding.UTF8.GetBytes(doc));
        var atlasWriter = new AssetBundleWriter("spriteatlas/heroatlas").Add("heroatlas", AssetKind.SpriteAtlas, Bundles.Atlas("heroatlas", 4, "hero_0", "hero_1"));
        var prefabs = AssetBundle.LoadFromFile(Bundles.Write(w.BundleDir, "prefabs/ui_bundle", writer, false))!;
        string atlasPath = Bundles.Write(w.BundleDir, "spriteatlas/heroatlas_bundle", atlasWriter, false);

        var asked = new List<string>();
        Action<SpriteAtlas?>? pending = null;
        // Keeps the callback instead of calling it, which holds the sprite unbound until the test
        // hands the atlas over.
        AtlasLateBinding.AtlasRequested += (tag, cb) => { asked.Add(tag); pending = cb; };
        var probe = prefabs.LoadAsset<Prefab>("icon")!.Instantiate()!.GetComponent<Probe>()!;
        Assert.Equal(["heroatlas"], asked);
        Assert.Null(probe.icon);

        var atlas = AssetBundle.LoadFromFile(atlasPath)!.LoadAsset<SpriteAtlas>("heroatlas")!;
        pending!(atlas);
        Assert.Equal("hero_1", probe.icon!.Name);
        // hero_1 is the second 4-pixel square, so its x is 1 * 4 = 4.
        Assert.Equal(new Rect(4, 0, 4, 4), probe.icon.Rect);
        Assert.Same(atlas.Texture, probe.icon.Texture);

        // Now in memory: a second instance binds at once without asking.
        var again = prefabs.LoadAsset<Prefab>("icon")!.Instantiate()!.GetComponent<Probe>()!;
        Assert.Single(asked);
        Assert.Equal("hero_1", again.icon!.Name);
    }

    [Fact]
    public void A_document_with_bad_parts_builds_what_it_can_and_says_what_it_skipped()
    {
        using var w = new World();
        // Holds four faults: an unknown component type, text for an int field, an unregistered
        // field and a reference to a missing id. "label" comes after the bad "number" and must
        // still be set.
        w.WriteResource("Prefabs/UI/odd.prefab", """
            {"objects":[{"id":1,"name":"Odd","components":[
              {"type":"NoSuchType"},
              {"type":"Probe","fields":{"number":"seven","label":"ok","secret":1,"other":{"ref":99}}}]}]}
            """);
        // Each object is the other's parent, so there is no root to build from and the whole load
        // gives null.
        w.WriteResource("Prefabs/UI/broken.prefab", """{"objects":[{"id":1,"parent":2},{"id":2,"parent":1}]}""");
        var odd = Resources.Load<Prefab>("Prefabs/UI/odd")!.Instantiate()!;
        Assert.Equal("ok", odd.GetComponent<Probe>()!.label);
        var errors = w.Log.Errors;
        Assert.Contains(errors, e => e.Contains("NoSuchType"));
        Assert.Contains(errors, e => e.Contains("'number'"));
        Assert.Contains(errors, e => e.Contains("'secret'"));
        Assert.Contains(errors, e => e.Contains("'other'"));

        Assert.Null(Resources.Load("Prefabs/UI/broken"));
        Assert.Contains(w.Log.Errors, e => e.Contains("cycle"));
    }

    /// <summary>
    /// The columns are the text, its CRC-32C and its CRC-32. Empty input gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xE3069283u, 0xCBF43926u)]
    [InlineData("", 0u, 0u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x22620404u, 0x414FA339u)]
    public void Checksums_match_their_published_check_values(string text, uint crc32c, uint crc32)
    {
        var data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc32c, Crc32C.Compute(data));
        // the PNG writer's chunk checksum comes from System.IO.Hashing
        Assert.Equal(crc32, System.IO.Hashing.Crc32.HashToUInt32(data));
    }
}
