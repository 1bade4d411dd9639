using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

public sealed class UiArtTests : MediaTestBase
{
    private const string Recipe = """
        {"pieces": {
          "box": {"paint": "frame", "size": [40, 30], "radius": 6, "edge": 2, "slice": [5, 6, 7, 8], "alpha": 0.8,
                  "top": [1, 0, 0], "bottom": [0, 0, 1], "rim": [0, 1, 0]},
          "knob": {"paint": "knob", "size": [20, 20], "top": [1, 1, 1], "bottom": [1, 1, 1], "rim": [0, 0, 0]}
        }}
        """;

    private string Folder(string recipe)
    {
        string dir = Path.Combine(TempDir, "ui");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "skin.uiart"), recipe);
        return dir;
    }

    /// <summary>The pixel at (x, y) counted from the top, as 0..255 RGBA.</summary>
    private static (int R, int G, int B, int A) At(UiArt.Piece p, int x, int yFromTop)
    {
        int i = ((p.H - 1 - yFromTop) * p.W + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    [Fact]
    public void A_frame_is_painted_in_the_recipe_s_colours_and_its_atlas_sprite_carries_the_slice_border()
    {
        string dir = Folder(Recipe);
        var box = UiArt.Paint(Path.Combine(dir, "skin.uiart")).Single(p => p.Name == "box");
        Assert.Equal((40, 30), (box.W, box.H));
        Assert.Equal((5, 6, 7, 8), (box.Border!.Left, box.Border.Right, box.Border.Top, box.Border.Bottom));
        Assert.Equal((0, 0, 0, 0), At(box, 0, 0)); // the rounded corner is cut away
        Assert.Equal((0, 255, 0, 204), At(box, 20, 0)); // the rim along the top, at the recipe's alpha
        Assert.Equal((0, 255, 0, 204), At(box, 0, 15));
        // inside, the gradient runs from the top colour down to the bottom one
        var high = At(box, 20, 3);
        var low = At(box, 20, 26);
        Assert.True(high.R > 200 && high.B < 55 && high.G == 0, $"near the top {high}");
        Assert.True(low.B > 200 && low.R < 55 && low.G == 0, $"near the bottom {low}");
        Assert.Equal(204, At(box, 20, 15).A);

        var atlas = (SpriteAtlas)AssetDecoder.Decode(AssetKind.SpriteAtlas, "uiatlas", AtlasPacker.Pack("uiatlas", dir), null, out string error)!;
        Assert.True(atlas is not null, error);
        var sprite = atlas.GetSprite("box")!;
        Assert.Equal((5, 6, 7, 8), (sprite.Border!.Left, sprite.Border.Right, sprite.Border.Top, sprite.Border.Bottom));
        Assert.Null(atlas.GetSprite("knob")!.Border);
        // the packed pixels are the painted ones: the top rim, the middle, seen through the sprite's rectangle
        var tex = sprite.Texture;
        Color Texel(int x, int yFromTop) => tex.GetPixel((int)sprite.Rect.X + x, (int)sprite.Rect.YMax - 1 - yFromTop);
        Assert.Equal(1f, Texel(20, 0).G, 2);
        Assert.True(Texel(20, 3).R > 0.8f && Texel(20, 26).B > 0.8f);
    }

    [Fact]
    public void The_sample_skin_has_every_piece_its_screens_use_and_the_button_states_match()
    {
        string repo = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..");
        var pieces = UiArt.Paint(Path.Combine(repo, "content", "SpriteAtlas", "ui", "skin.uiart")).ToDictionary(p => p.Name);
        foreach (var name in new[] { "panel", "button", "bubble", "slider_track", "slider_fill" })
            Assert.True(pieces[name].Border is { Horizontal: > 0, Vertical: > 0 }, $"{name} has no slice border");
        // a state swap must not move the edges: every state is the button's size with its border
        var button = pieces["button"];
        foreach (var state in new[] { "button_highlighted", "button_pressed", "button_disabled" })
        {
            var s = pieces[state];
            Assert.Equal((button.W, button.H, button.Border!.Left, button.Border.Top), (s.W, s.H, s.Border!.Left, s.Border.Top));
            Assert.NotEqual(button.Rgba, s.Rgba);
        }
        // the backdrops are 16:9 pictures, opaque everywhere, and not one flat colour
        foreach (var name in new[] { "title_backdrop", "battle_backdrop" })
        {
            var backdrop = pieces[name];
            Assert.Equal(16f / 9, (float)backdrop.W / backdrop.H, 2);
            Assert.All(backdrop.Rgba.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
            Assert.True(backdrop.Rgba.Chunk(4).Select(c => (c[0], c[1], c[2])).Distinct().Count() > 500, $"{name} is nearly flat");
        }
        // the battle's ground, where the enemies stand (the middle, a little below half-way), is textured and
        // dark enough for light texts and red damage numbers to read on
        var battle = pieces["battle_backdrop"];
        var clearing = new List<(int R, int G, int B, int A)>();
        for (int y = battle.H / 2; y < battle.H * 3 / 4; y++)
            for (int x = battle.W / 4; x < battle.W * 3 / 4; x++) clearing.Add(At(battle, x, y));
        Assert.True(clearing.Distinct().Count() > 300, "the clearing is flat");
        Assert.InRange(clearing.Average(c => (c.R + c.G + c.B) / 3.0), 20, 110);
        // the shadow: a soft ellipse, darkest in its middle, fading to nothing at its rim
        var shadow = pieces["shadow"];
        var middle = At(shadow, shadow.W / 2, shadow.H / 2);
        Assert.True(middle.A > 100 && middle.R < 20, $"the shadow's middle is {middle}");
        Assert.Equal(0, At(shadow, 0, 0).A);
        Assert.True(At(shadow, 1, shadow.H / 2).A < 10, "the shadow's rim is hard");
        Assert.True(At(shadow, shadow.W / 4, shadow.H / 2).A is var quarter && quarter > At(shadow, 4, shadow.H / 2).A && quarter < middle.A, "the shadow does not fade outwards");
    }

    [Theory]
    [InlineData("""{"pieces": {"x": {"paint": "glow", "size": [8, 8]}}}""", "unknown paint 'glow'")]
    [InlineData("""{"pieces": {"x": {"paint": "frame", "size": [8, 8], "slice": 4}}}""", "leaves no middle")]
    [InlineData("""{"pieces": {"x": {"paint": "frame", "size": [8, 8], "slice": [1, 1, -1, 1]}}}""", "leaves no middle")]
    [InlineData("""{"pieces": {"x": {"paint": "scene", "size": [8, 8], "layers": [{"kind": "moon"}]}}}""", "unknown scene layer 'moon'")]
    [InlineData("""{"pieces": {"x": {"paint": "frame"}}}""", "size")]
    [InlineData("""{"pieces": {"x": {"paint": "flowerbed", "size": [20, 10], "petals": []}}}""", "a flower bed without petals")]
    public void A_bad_recipe_fails_with_its_file_and_what_is_wrong(string recipe, string reason)
    {
        string file = Path.Combine(Folder(recipe), "skin.uiart");
        var e = Assert.Throws<InvalidDataException>(() => UiArt.Paint(file));
        Assert.Contains("skin.uiart", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
