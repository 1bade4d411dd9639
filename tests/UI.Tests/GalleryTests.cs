/*
 * Builds the whole gallery scene with its Lua script and checks what reaches the draw list. The
 * constructor points the static script path at the repository's copy before calling Build, and
 * Dispose sets the path beside the binaries again, because a static setting outlives the test. One
 * test compares the radar's vertices with the chart's values over many frames. The other compares
 * the table's drawn rectangles with its scrolling view, using Extent and TextBlock to work out
 * where a text shows.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

/// <summary>The UI gallery scene as drawn, with its Lua driver from the content folder.</summary>
public class GalleryTests : UiTestBase
{
    private readonly UIGallery _gallery;

    public GalleryTests()
    {
        UIGallery.ScriptPath = RepoFile("content/UIGallery/Gallery.lua");
        _gallery = UIGallery.Build();
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file and joins rel to
    /// it. It throws when no parent folder has that file; whether the joined path exists is not
    /// checked.
    /// </summary>
    private static string RepoFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }

    public override void Dispose()
    {
        UIGallery.ScriptPath = Path.Combine(AppContext.BaseDirectory, UIGallery.ScriptFile);
        base.Dispose();
    }

    [Fact]
    public void The_radar_is_a_hexagon_whose_corners_sit_on_their_axes_at_the_values_lua_gives()
    {
        var chart = _gallery.Radar!;
        var canvas = _gallery.GetComponent<Canvas>()!;
        for (int frame = 0; frame < 600; frame++)
        {
            Step();
            // Samples each seventh frame from frame 7 to 595, 85 in all, so the shape is tested at
            // many stages of the script's run.
            if (frame < 2 || frame % 7 != 0) continue;
            var radar = EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, chart) && d.Kind == DrawKind.Triangles);
            var v = radar.Vertices!;
            var centre = v[0].Position;
            float scale = canvas.ScaleFactor;
            Assert.Equal(18, radar.IndexCount); // six triangles round the centre
            for (int k = 1; k <= 6; k++)
            {
                // axis k points 60° further clockwise than the one before, the first straight up (screen y runs down)
                double a = Math.PI / 2 - (k - 1) * Math.PI / 3;
                // A value of 1 reaches 110 canvas units, scaled to pixels. With value 0.5 and
                // scale 1, corner 2 has r = 55 and lies 55 × cos 30° = 47.6 to the right of the
                // centre and 27.5 above it.
                float r = 110 * chart.Value[k - 1] * scale;
                var expected = new Vector3(centre.X + r * (float)Math.Cos(a), centre.Y - r * (float)Math.Sin(a), 0);
                Assert.True((v[k].Position - expected).Length < 0.01f, $"frame {frame}: corner {k} at {v[k].Position}, expected {expected}");
                // no corner comes near the centre, where the outline would pinch into a bow-tie
                Assert.InRange(chart.Value[k - 1], 0.45f, 1f);
            }
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nothing_of_the_data_table_is_drawn_outside_its_view_and_a_half_visible_row_is_cut()
    {
        var table = GameObject.Find("GalleryCanvas/WDataTable")!.GetComponent<WDataTable>()!;
        // rows of 45 under the title row: Evan's straddles the view's lower edge (25 of its 45 inside), Fenn's lies below it
        table.ConfigSize(-1, 45, -1);
        Step(2);
        var drawn = EngineLoop.DrawList.Items.ToArray();
        var view = drawn.Single(d => d.Source is Image i && i.GameObject.Name == "scroll").Rect;
        var content = GameObject.Find("GalleryCanvas/WDataTable/scroll/content")!.Transform;
        var inTable = drawn.Where(d => d.Source is UIVisual v && v.Transform.IsChildOf(content)).ToArray();
        Assert.NotEmpty(inTable);
        foreach (var d in inTable)
        {
            var seen = Extent(d);
            Assert.True(seen.X >= view.X - 0.01f && seen.Y >= view.Y - 0.01f && seen.XMax <= view.XMax + 0.01f && seen.YMax <= view.YMax + 0.01f,
                $"{d.Kind} \"{d.Text}\" of {((UIVisual)d.Source!).GameObject.Name} shows at {seen}, outside the view {view}");
        }

        float scale = _gallery.GetComponent<Canvas>()!.ScaleFactor;
        var evan = inTable.Single(d => d.Text == "Evan");
        var block = TextBlock(evan);
        // A cut text keeps its full block and carries a clip, so the block may cross the edge. A
        // cut quad has its rectangle shortened instead, which is why the row's height is compared
        // with 25 and not 45.
        Assert.True(block.Y < view.YMax && block.YMax > view.YMax && evan.Clipped, "the straddling row's name is dropped or spills");
        var evanRow = inTable.Single(d => d.Kind == DrawKind.Quad && ((UIVisual)d.Source!).GameObject.Name == "Evan");
        Assert.Equal(25 * scale, evanRow.Rect.Height, 1);
        Assert.DoesNotContain(inTable, d => d.Text == "Fenn" || ((UIVisual)d.Source!).GameObject.Name == "Fenn");
    }

    /// <summary>Where a command's pixels can be: a text's laid-out block (the table centres its texts), cut at its clip.</summary>
    private static Rect Extent(in DrawCommand d)
    {
        var r = d.Kind == DrawKind.Text ? TextBlock(d) : d.Rect;
        if (!d.Clipped) return r;
        float x0 = Math.Max(r.X, d.Clip.X), y0 = Math.Max(r.Y, d.Clip.Y);
        // Math.Max stops the size from going negative. A block from 90 to 110 with a clip ending
        // at 50 becomes width 0 at x = 90, so the caller's bounds check still finds it outside.
        return new Rect(x0, y0, Math.Max(0, Math.Min(r.XMax, d.Clip.XMax) - x0), Math.Max(0, Math.Min(r.YMax, d.Clip.YMax) - y0));
    }

    private static Rect TextBlock(in DrawCommand d)
    {
        // The sums below hold for centred text: a block 40 wide in a rectangle of 100 starts 30
        // in.
        Assert.Equal(TextAlign.MiddleCenter, d.Alignment);
        var size = TextMetrics.Measure(d.Text!, d.FontSize);
        return new Rect(d.Rect.X + (d.Rect.Width - size.X) / 2, d.Rect.Y + (d.Rect.Height - size.Y) / 2, size.X, size.Y);
    }
}
