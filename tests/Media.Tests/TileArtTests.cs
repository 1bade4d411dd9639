/*
 * Checks that TileArt paints tiles from a recipe, and that the sample town's parts fit together.
 * The first test paints the recipe, packs its folder into an atlas, decodes that, builds the town
 * map and looks up the map's sprite names in the atlas. The second feeds in a recipe with an
 * unknown paint.
 */
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

public sealed class TileArtTests : MediaTestBase
{
    [Fact]
    public void The_town_recipe_paints_every_tile_the_town_map_names_into_its_atlas()
    {
        // Five levels up from the default bin/configuration/framework output folder is the
        // repository root.
        string repo = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..");
        string atlasDir = Path.Combine(repo, "content", "SpriteAtlas", "town");
        var tiles = TileArt.Paint(Path.Combine(atlasDir, "tiles.tileart"));
        Assert.All(tiles, t => Assert.Equal((32, 32, 32 * 32 * 4), (t.W, t.H, t.Rgba.Length)));
        Assert.Equal(tiles.Select(t => t.Rgba), TileArt.Paint(Path.Combine(atlasDir, "tiles.tileart")).Select(t => t.Rgba)); // same pixels each build
        // ground tiles are opaque; the fence lets the ground show between its rails
        Assert.All(tiles.Single(t => t.Name == "grass").Rgba.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
        // Pixels are RGBA, so each fourth byte, from index 3 on, is an alpha value.
        Assert.Contains(tiles.Single(t => t.Name == "fence").Rgba.Where((_, i) => i % 4 == 3), a => a == 0);

        // The packer gets the folder, not the painted tiles, so it has to paint the recipe itself.
        var atlasBytes = AtlasPacker.Pack("townatlas", atlasDir);
        var atlas = (SpriteAtlas)AssetDecoder.Decode(AssetKind.SpriteAtlas, "townatlas", atlasBytes, null, out _)!;
        var map = TileMapData.Parse(TileMapSource.Build(Path.Combine(repo, "content", "Maps", "town.tilemap"), out _), "town", out string error);
        Assert.True(map is not null, error);
        Assert.Equal("townatlas", map!.Atlas);
        // Index 0 is skipped because tile id 0 means an empty cell and has no sprite.
        foreach (var name in map.TileSprites.Skip(1)) Assert.NotNull(atlas.GetSprite(name));
        Assert.Equal(40 * 24, map.Layers[0].Cells.Length);
    }

    [Fact]
    public void An_unknown_paint_fails_with_the_recipe_s_name()
    {
        string file = Path.Combine(TempDir, "bad.tileart");
        File.WriteAllText(file, """{"tiles": {"lava": {"paint": "glow"}}}""");
        var e = Assert.Throws<InvalidDataException>(() => TileArt.Paint(file));
        Assert.Contains("bad.tileart", e.Message);
        Assert.Contains("unknown paint 'glow'", e.Message);
    }
}
