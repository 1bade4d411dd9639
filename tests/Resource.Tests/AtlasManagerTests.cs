/*
 * Follows atlas requests from the engine hook AtlasLateBinding.RequestAtlas, or from direct calls,
 * into AtlasManager, which loads the matching bundle and keeps the atlas in LoadedAtlases. Tags
 * such as "heroatlas" are reduced to the short key "hero" on the way. AtlasWorld writes the
 * bundles and their manifest and initialises ResourceManager, so a test can request atlases
 * straight away. Clean-up and disposal are driven through ResourceManager.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class AtlasManagerTests
{
    /// <summary>
    /// For "common" this gives the file spriteatlas/commonatlas_bundle with an atlas asset
    /// commonatlas and the sprites common_0 and common_1. The manifest lists the name without
    /// "_bundle", and no atlas has dependencies.
    /// </summary>
    private static World AtlasWorld(params string[] atlases)
    {
        var w = new World();
        Bundles.WriteManifest(w.BundleDir, false, atlases.Select(a => ("spriteatlas/" + a + "atlas", Array.Empty<string>())).ToArray());
        foreach (var a in atlases)
            Bundles.Write(w.BundleDir, $"spriteatlas/{a}atlas_bundle",
                new AssetBundleWriter($"spriteatlas/{a}atlas").Add(a + "atlas", AssetKind.SpriteAtlas, Bundles.Atlas(a + "atlas", 2, a + "_0", a + "_1")), false);
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
        return w;
    }

    [Fact]
    public void The_engine_asking_for_commonatlas_gets_the_common_atlas_through_the_registry()
    {
        using var w = AtlasWorld("common");
        SpriteAtlas? handed = null;
        int calls = 0;
        AtlasLateBinding.RequestAtlas("commonatlas", a => { handed = a; calls++; });
        // No frame is stepped before this check, so the answer has to come within the RequestAtlas
        // call.
        Assert.Equal(1, calls);
        Assert.Equal("commonatlas", handed!.Tag);
        Assert.Contains("Bundle SpriteAtlas/commonatlas load", w.Log.Infos);
        Assert.Contains("Atlas added : common", w.Log.Infos);
        // "Atlas added : common" does not contain "commonatlas" and is not one of these two lines.
        Assert.Equal(2, w.Log.Infos.Count(l => l.Contains("commonatlas") && l.StartsWith("Atlas ")));

        // Empties the log so that the last check sees only what the cached lookups write.
        w.Log.Clear();
        Assert.Same(handed, AtlasManager.Instance.LoadAtlas("common"));
        Assert.Equal("common_1", AtlasManager.Instance.LoadSprite("common", "common_1")!.Name);
        Assert.DoesNotContain(w.Log.Infos, l => l.Contains("load"));
    }

    [Fact]
    public void A_ui_prefab_naming_an_unloaded_atlas_gets_its_sprite_through_the_manager()
    {
        using var w = AtlasWorld("hero");
        // The image holds just two names, an atlas tag and a sprite. Nothing has loaded the hero
        // atlas yet, so instantiating the prefab must fetch it.
        var doc = """{"objects":[{"id":1,"name":"Icon","components":[{"type":"RectTransform"},{"type":"Image","fields":{"Sprite":{"atlas":"heroatlas","sprite":"hero_1"}}}]}]}""";
        w.WriteResource("Prefabs/UI/icon.prefab", doc);
        var prefab = new AssetBundleWriter("prefabs/ui").Add("icon", AssetKind.Prefab, Encoding.UTF8.GetBytes(doc));
        var bundle = AssetBundle.LoadFromFile(Bundles.Write(w.BundleDir, "prefabs/ui_bundle", prefab, false))!;
        var image = bundle.LoadAsset<Prefab>("icon")!.Instantiate()!.GetComponent<Image>()!;
        Assert.Equal("hero_1", image.Sprite!.Name);
        Assert.True(AtlasManager.Instance.LoadedAtlases!.ContainsKey("hero"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\t")]
    public void An_empty_tag_is_answered_with_no_atlas_at_once(string tag)
    {
        using var w = AtlasWorld("common");
        bool called = false;
        SpriteAtlas? got = null;
        AtlasLateBinding.RequestAtlas(tag, a => { called = true; got = a; });
        Assert.True(called);
        Assert.Null(got);
        // A blank tag must not leave an entry behind either, not even an empty one.
        Assert.Empty(AtlasManager.Instance.LoadedAtlases!);
    }

    [Fact]
    public void Every_atlas_in_a_tag_is_stripped_and_a_missing_atlas_is_recorded_empty_and_not_retried()
    {
        using var w = AtlasWorld("common");
        int calls = 0;
        // Removing every "atlas" from the tag leaves "common", whereas cutting only the ending
        // would leave "atlascommon".
        AtlasLateBinding.RequestAtlas("atlascommonatlas", _ => calls++);
        Assert.Equal(1, calls);
        Assert.Contains("Atlas added : common", w.Log.Infos);

        AtlasLateBinding.RequestAtlas("ghostatlas", _ => calls++);
        w.Step(2);
        Assert.Equal(1, calls); // never answered
        // The indexer throws for an absent key, so this proves that an entry exists and holds
        // null. That entry is what stops LoadAtlas below from trying again.
        Assert.Null(AtlasManager.Instance.LoadedAtlases!["ghost"]);
        w.Log.Clear();
        Assert.Null(AtlasManager.Instance.LoadAtlas("ghost"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("load"));
    }

    [Fact]
    public void Clean_up_keeps_only_common_and_dispose_unloads_it()
    {
        using var w = AtlasWorld("common", "hero", "shop");
        var am = AtlasManager.Instance;
        var common = am.LoadAtlas("common")!;
        var hero = am.LoadAtlas("hero")!;
        var req = am.LoadAtlasAsync("shop")!;
        // The asynchronous request must finish before the count of three can hold.
        w.StepUntil(() => req.IsDone);
        Assert.Equal(3, am.LoadedAtlases!.Count);

        // Starts at ResourceManager to show that its clean-up reaches the atlases. The local
        // variables keep the objects at hand, and as conditions they turn false once unloaded.
        ResourceManager.Instance.CleanUp();
        Assert.Equal(["common"], am.LoadedAtlases.Keys);
        Assert.Contains("Atlas removed : hero", w.Log.Infos);
        Assert.Contains("Atlas removed : shop", w.Log.Infos);
        Assert.False(hero);
        Assert.True(common);
        Assert.True(common.Texture);

        ResourceManager.Instance.Dispose();
        Assert.False(common);
        // After disposal the table itself is null, not merely empty.
        Assert.Null(am.LoadedAtlases);
    }
}
