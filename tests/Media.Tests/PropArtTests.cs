using System.Text.Json;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

/// <summary>The town's props as the content build paints them from content/SpriteAtlas/town/props.uiart.</summary>
public sealed class PropArtTests : MediaTestBase
{
    private static string AtlasDir => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "SpriteAtlas", "town");
    private static readonly Dictionary<string, UiArt.Piece> Pieces = UiArt.Paint(Path.Combine(AtlasDir, "props.uiart")).ToDictionary(p => p.Name);
    private static readonly JsonElement Recipe = JsonDocument.Parse(File.ReadAllText(Path.Combine(AtlasDir, "props.uiart")),
        new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement.GetProperty("pieces");

    private static (int R, int G, int B, int A) At(UiArt.Piece p, float fx, float fy)
    {
        int x = (int)(fx * p.W), y = (int)(fy * p.H);
        int i = ((p.H - 1 - y) * p.W + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    /// <summary>
    /// Which of the piece's recipe colours the pixel is nearest to, lit or shaded (the colour at 0.65 to 1.25
    /// of its brightness, as the painters shade it).
    /// </summary>
    private static string Nearest(string piece, (int R, int G, int B, int A) px) =>
        Recipe.GetProperty(piece).EnumerateObject().Where(c => c.Value.ValueKind == JsonValueKind.Array && c.Value.GetArrayLength() == 3)
            .MinBy(c =>
            {
                float best = float.MaxValue;
                for (float k = 0.65f; k <= 1.25f; k += 0.01f)
                {
                    float dr = px.R / 255f - k * c.Value[0].GetSingle(), dg = px.G / 255f - k * c.Value[1].GetSingle(), db = px.B / 255f - k * c.Value[2].GetSingle();
                    best = Math.Min(best, dr * dr + dg * dg + db * db);
                }
                return best;
            }).Name;

    [Theory]
    [InlineData("house_west", 2, 2)]
    [InlineData("house_south", 2.5, 1.5)]
    public void A_cottage_fills_its_box_with_roof_walls_door_and_windows_in_the_recipe_s_colours(string name, float w, float h)
    {
        var p = Pieces[name];
        // the box's shape at the tiles' 32 px a unit, opaque to its edges so no grass shows through the house
        Assert.Equal(((int)(w * 32), (int)(h * 32)), (p.W, p.H));
        Assert.All(p.Rgba.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
        // roof above, boarded walls below it, the door at the foot of the middle, a lit window to its left
        foreach (var (part, fx, fy) in new[] { ("roof", 0.5f, 0.35f), ("roof", 0.2f, 0.45f), ("walls", 0.36f, 0.78f), ("door", 0.45f, 0.88f), ("window", 0.19f, 0.68f), ("window", 0.83f, 0.68f) })
            Assert.True(Nearest(name, At(p, fx, fy)) == part, $"{name} at ({fx}, {fy}) is {At(p, fx, fy)}, nearest {Nearest(name, At(p, fx, fy))}, not {part}");
        // shingle rows: the roof is not one flat colour
        Assert.True(Enumerable.Range(0, 20).Select(k => At(p, 0.5f, 0.15f + k * 0.01f)).Distinct().Count() > 3);
    }

    [Fact]
    public void The_wall_is_stone_courses_along_its_length_with_a_darker_south_face()
    {
        var p = Pieces["wall"];
        Assert.InRange((float)p.W / p.H / (0.6f / 4.5f), 0.95f, 1.05f);
        Assert.All(p.Rgba.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
        var top = Enumerable.Range(0, p.H - 12).SelectMany(y => Enumerable.Range(0, p.W).Select(x => At(p, (x + 0.5f) / p.W, (y + 0.5f) / p.H))).ToArray();
        var face = Enumerable.Range(p.H - 12, 12).SelectMany(y => Enumerable.Range(0, p.W).Select(x => At(p, (x + 0.5f) / p.W, (y + 0.5f) / p.H))).ToArray();
        // mostly stone, with mortar joints between the blocks all along it
        Assert.InRange(top.Count(c => Nearest("wall", c) == "stone") / (float)top.Length, 0.6f, 0.95f);
        for (int y = 0; y < p.H - 24; y += 12)
            Assert.Contains(Enumerable.Range(y, 12).SelectMany(k => Enumerable.Range(0, p.W).Select(x => At(p, (x + 0.5f) / p.W, (k + 0.5f) / p.H))), c => Nearest("wall", c) == "mortar");
        Assert.True(face.Average(c => c.R + c.G + c.B) < top.Average(c => c.R + c.G + c.B) * 0.85, "the south face is not in shade");
    }

    [Fact]
    public void Decoration_lets_the_grass_show_round_it_and_every_piece_reaches_the_town_atlas()
    {
        foreach (var name in new[] { "tree_oak", "tree_apple", "bush", "bush_berries", "flowerbed", "lamp", "barrel" })
        {
            var p = Pieces[name];
            Assert.True(At(p, 0, 0).A == 0, $"{name} covers its corner");
            Assert.True(p.Rgba.Where((_, i) => i % 4 == 3).Count(a => a == 255) > p.W * p.H / 6, $"{name} is mostly empty");
        }
        // the tree: leaves in its crown, its trunk below
        Assert.Equal("leaves", Nearest("tree_oak", At(Pieces["tree_oak"], 0.5f, 0.3f)));
        Assert.Equal("trunk", Nearest("tree_oak", At(Pieces["tree_oak"], 0.47f, 0.85f)));

        var atlas = (SpriteAtlas)AssetDecoder.Decode(AssetKind.SpriteAtlas, "townatlas", AtlasPacker.Pack("townatlas", AtlasDir), null, out string error)!;
        Assert.True(atlas is not null, error);
        foreach (var (name, piece) in Pieces)
        {
            var s = atlas.GetSprite(name)!;
            Assert.Equal((piece.W, piece.H), ((int)s.Rect.Width, (int)s.Rect.Height));
        }
        // the villagers' walk and idle frames beside the hero's
        foreach (var who in new[] { "farmer", "weaver", "miller" })
        {
            Assert.Equal(4, SpriteClip.FromAtlas(atlas, who + "_walk_")!.FrameCount);
            Assert.Equal(2, SpriteClip.FromAtlas(atlas, who + "_idle_")!.FrameCount);
        }
    }
}
