/*
 * Tests how icon recipes become sprites in an atlas, from a small icon set written to a temporary
 * folder. Sets and Recipe write the inputs, AtlasPacker, ContentBuilder or IconArt paints them,
 * and the packed bytes are decoded again so that Pixel can probe single points. The cases cover a
 * normal paint, a build without the icon set, and recipe entries that must be refused. One test
 * instead reads the repository's real recipe and checks it against the credits.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

public sealed class IconArtTests : MediaTestBase
{
    // a set in Iconify JSON form: a square in the top-left quarter of a 16 x 16 box, and an alias of it
    private const string FixtureSet = """
        {"prefix": "fixture", "width": 16, "height": 16,
         "icons": {"corner": {"body": "<path fill=\"currentColor\" d=\"M0 0h8v8H0z\"/>"},
                   "wide": {"body": "<path fill=\"currentColor\" d=\"M0 0h32v16H0z\"/>", "width": 32}},
         "aliases": {"corner-alias": {"parent": "corner"}}}
        """;

    /// <summary>
    /// The folder's name is the set's name in a recipe, so "fixture:corner" is looked up in
    /// fixture/icons.json. The parent folder is returned, since that is what the packer takes.
    /// </summary>
    private string Sets()
    {
        string dir = Path.Combine(TempDir, "icons");
        Directory.CreateDirectory(Path.Combine(dir, "fixture"));
        File.WriteAllText(Path.Combine(dir, "fixture", "icons.json"), FixtureSet);
        return dir;
    }

    /// <summary>
    /// The entries come without their outer braces. The size of 32 applies to each icon that
    /// doesn't give its own.
    /// </summary>
    private string Recipe(string dir, string icons)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "icons.iconart");
        File.WriteAllText(file, "{\"size\": 32, \"icons\": {" + icons + "}}");
        return file;
    }

    /// <summary>
    /// Texture rows count up from the bottom, so the distance from the top is turned round. In a
    /// 32-pixel sprite at Y 0, 6 from the top is row 25.
    /// </summary>
    private static Color Pixel(SpriteAtlas atlas, string sprite, int x, int yFromTop)
    {
        var rect = atlas.GetSprite(sprite)!.Rect;
        return atlas.Texture.GetPixel((int)rect.X + x, (int)(rect.Y + rect.Height) - 1 - yFromTop);
    }

    [Fact]
    public void A_known_icon_is_painted_into_the_atlas_in_its_fill_colour_inside_the_glyph_and_clear_outside()
    {
        string sets = Sets();
        string atlasDir = Path.Combine(TempDir, "atlas");
        Recipe(atlasDir, """
            "red": {"icon": "fixture:corner", "fill": [1, 0, 0]},
            "aliased": {"icon": "fixture:corner-alias", "fill": [0, 0, 1], "size": 16},
            "edged": {"icon": "fixture:corner", "fill": [0, 1, 0], "outline": [0, 0, 0], "shadow": true},
            "wide": {"icon": "fixture:wide", "fill": [1, 1, 1]}
            """);
        var warnings = new List<string>();
        var bytes = AtlasPacker.Pack("fixtureatlas", atlasDir, sets, warnings.Add);
        Assert.Empty(warnings);
        var atlas = (SpriteAtlas)AssetDecoder.Decode(AssetKind.SpriteAtlas, "fixtureatlas", bytes, null, out _)!;
        Assert.Equal((32f, 32f), (atlas.GetSprite("red")!.Rect.Width, atlas.GetSprite("red")!.Rect.Height));
        Assert.Equal(16f, atlas.GetSprite("aliased")!.Rect.Width);

        // the glyph's quarter is the fill, opaque; the rest is clear (upright: the square is at the top left)
        Assert.Equal(new Color(1, 0, 0, 1), Pixel(atlas, "red", 6, 6));
        Assert.Equal(0f, Pixel(atlas, "red", 26, 26).A);
        Assert.Equal(0f, Pixel(atlas, "red", 6, 26).A);
        Assert.Equal(0f, Pixel(atlas, "red", 26, 6).A);
        Assert.Equal(new Color(0, 0, 1, 1), Pixel(atlas, "aliased", 3, 3));
        // an outline darkens the glyph's edge, the fill stays inside; the shadow falls below and to the right
        Assert.Equal(new Color(0, 1, 0, 1), Pixel(atlas, "edged", 7, 7));
        // The fill ends at pixel 15, so 16 is the first pixel beside it, where the outline must be
        // nearly opaque and dark. (17, 17) lies diagonally off the corner, where the shadow shows.
        var edge = Pixel(atlas, "edged", 16, 7);
        Assert.True(edge.A > 0.9f && edge.G < 0.2f, $"no outline at the glyph's edge: {edge}");
        var shade = Pixel(atlas, "edged", 17, 17);
        Assert.True(shade.A is > 0.1f and < 0.6f && shade.R < 0.05f, $"no soft shadow under the glyph: {shade}");
        // a box wider than tall is centred in the square sprite, not stretched
        Assert.Equal(0f, Pixel(atlas, "wide", 16, 2).A);
        Assert.Equal(1f, Pixel(atlas, "wide", 16, 16).A);
    }

    [Fact]
    public void Without_the_icon_set_the_build_succeeds_with_plain_colour_sprites_and_says_so_in_one_line()
    {
        string content = NewContentFolder();
        Recipe(Path.Combine(content, "SpriteAtlas", "icons"), """
            "chest": {"icon": "game-icons:chest", "fill": [0.8, 0.5, 0.2], "outline": [0.2, 0.1, 0]},
            "coin": {"icon": "game-icons:two-coins", "fill": [1, 0.8, 0.2], "fallback": "circle"},
            "foe": {"icon": "game-icons:goblin", "fill": [0.4, 0.7, 0.3], "fallback": "none"}
            """);
        // The folder exists but holds no sets, so every icon falls back: a box when the recipe
        // names no fallback, a disc for "circle" and no sprite at all for "none".
        string empty = Path.Combine(TempDir, "no-sets");
        Directory.CreateDirectory(empty);
        string output = Path.Combine(TempDir, "out");
        var builder = new ContentBuilder(content, output, ELocalResourceScheme.Resource) { IconSetsDir = empty };
        builder.Build();

        // Three icons lack their set, yet exactly one report line may speak of them, and it has to
        // name both the set and the script that fetches it.
        var line = Assert.Single(builder.Report, l => l.StartsWith("icons:", StringComparison.Ordinal));
        Assert.Contains("'game-icons'", line);
        Assert.Contains("tools/fetch-icons.sh", line);
        var bytes = File.ReadAllBytes(Path.Combine(output, "Resources", "SpriteAtlas", "iconsatlas.spriteatlas"));
        var atlas = (SpriteAtlas)AssetDecoder.Decode(AssetKind.SpriteAtlas, "iconsatlas", bytes, null, out _)!;
        // a box in the fill colour edged in the outline's; a disc for the coin, clear in its corners
        Assert.Equal(new Color(0.8f, 0.5f, 0.2f, 1), Pixel(atlas, "chest", 16, 16), new ColorNear());
        Assert.Equal(new Color(0.2f, 0.1f, 0, 1), Pixel(atlas, "chest", 5, 16), new ColorNear());
        Assert.Equal(new Color(1, 0.8f, 0.2f, 1), Pixel(atlas, "coin", 16, 16), new ColorNear());
        Assert.Equal(0f, Pixel(atlas, "coin", 2, 2).A);
        Assert.Null(atlas.GetSprite("foe")); // left out: the game keeps what it drew before
    }

    [Fact]
    public void Every_icon_of_the_sample_recipe_is_credited_with_its_set_and_name()
    {
        // Five levels up from the test binaries is the repository's root.
        string content = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content");
        string credits = File.ReadAllText(Path.Combine(content, "CREDITS.md"));
        // The recipe may hold comments, which the JSON parser rejects unless told to skip them.
        using var recipe = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "SpriteAtlas", "icons", "icons.iconart")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        foreach (var entry in recipe.RootElement.GetProperty("icons").EnumerateObject())
        {
            // The icon is written SET:NAME. The credits must mention the set, and must have a
            // table row that pairs the sprite's name with the icon's.
            var icon = entry.Value.GetProperty("icon").GetString()!.Split(':');
            Assert.Contains($"(`{icon[0]}`)", credits);
            Assert.Contains($"| `{entry.Name}` | `{icon[1]}` |", credits);
        }
    }

    [Theory]
    [InlineData("\"x\": {\"icon\": \"fixture:nothing\"}", "has no icon 'nothing'")]
    [InlineData("\"x\": {\"icon\": \"corner\"}", "is not SET:NAME")]
    [InlineData("\"x\": {\"icon\": \"../fixture:corner\"}", "is not an icon set's name")]
    [InlineData("\"x\": {\"icon\": \"fixture:corner\", \"size\": 4}", "a size of 4")]
    [InlineData("\"x\": {\"icon\": \"fixture:corner\", \"fallback\": \"star\"}", "unknown fallback 'star'")]
    public void A_bad_recipe_entry_fails_the_build_with_the_recipe_s_name(string entry, string reason)
    {
        string file = Recipe(Path.Combine(TempDir, "bad"), entry);
        // The message has to carry the recipe's file name as well as the reason, so that whoever
        // runs the build can find the entry.
        var e = Assert.Throws<InvalidDataException>(() => IconArt.Paint(file, Sets(), _ => { }));
        Assert.Contains("icons.iconart", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Treats colours as equal when each channel differs by less than 0.01, so 0.8 matches 0.795
    /// but not 0.78.
    /// </summary>
    private sealed class ColorNear : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f && Math.Abs(a.A - b.A) < 0.01f;
        /// <summary>
        /// Colours that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
