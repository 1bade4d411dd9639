using EmberMarch.Boot.Tests;
using EmberMarch.Engine;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The sample game in process on its built content (the skin atlas, the backdrop), checked on the draw list
/// the renderer receives.
/// </summary>
[Collection(PlayThroughTests.InProcess)]
public class SkinnedScreenTests
{
    // one build of the sample content for the class: the painted atlases are what these tests look at
    internal static readonly Lazy<string> Built = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("em-e2e-skin-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        var build = AppProcess.ContentTool(["build", "--content", Path.Combine(AppProcess.RepoRoot, "content"), "--out", dir, "--scheme", "Resource"]);
        Assert.True(build.ExitCode == 0, build.StdErr);
        return Path.Combine(dir, "Resources");
    });

    /// <summary>Boots at the sign-in on the built content, in a window of this size, until the skin is on.</summary>
    private static BootFixture SignIn(int width, int height)
    {
        var fx = new BootFixture(cdnMode: "None");
        foreach (var dir in Directory.GetDirectories(Built.Value))
            if (Path.GetFileName(dir) != "GameConfig") BootFixture.CopyTree(dir, Path.Combine(fx.Res, Path.GetFileName(dir)));
        Screen.Width = width; Screen.Height = height;
        fx.Boot(() => fx.Logged("Journey: at SignIn"));
        var button = Ui("LoginScreen/Panel/LocalLogin").GetComponent<Image>()!;
        fx.Run(() => button.Sprite is not null, 300);
        Assert.True(button.Sprite is not null, "the skin never arrived\n" + string.Join("\n", fx.Lines().TakeLast(10)));
        fx.Run(() => false, 2);
        return fx;
    }

    private static GameObject Ui(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no " + path + " on screen");

    private static DrawCommand[] Drawn() => EngineLoop.DrawList.Items.ToArray();

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_sign_in_backdrop_covers_the_whole_window_cropped_not_stretched(int w, int h)
    {
        var fx = SignIn(w, h);
        try
        {
            var backdrop = Ui("LoginScreen/Backdrop").GetComponent<Image>()!;
            var items = Drawn();
            int at = Array.FindIndex(items, c => ReferenceEquals(c.Source, backdrop));
            Assert.True(at >= 0, "no backdrop on the draw list");
            var cmd = items[at];
            Assert.Equal(0, cmd.Rect.X, 1);
            Assert.Equal(0, cmd.Rect.Y, 1);
            Assert.Equal(w, cmd.Rect.Width, 1);
            Assert.Equal(h, cmd.Rect.Height, 1);
            Assert.Same(AtlasLateBinding.GetLoaded("uiatlas")!.Texture, cmd.Texture);
            // the part of the picture shown has the window's shape, so nothing in it is stretched
            Assert.Equal((float)w / h, cmd.Uv.Width * cmd.Texture!.Width / (cmd.Uv.Height * cmd.Texture.Height), 2);
            Assert.Equal(backdrop.Sprite!.Rect.Height, cmd.Uv.Height * cmd.Texture.Height, 0); // no window is wider than it: only sides go

            // the rest of the sign-in draws over it, inside the window, the game's name above the panel
            var panelImage = Ui("LoginScreen/Panel").GetComponent<Image>()!;
            var panel = items.First(c => ReferenceEquals(c.Source, panelImage));
            Assert.True(Array.IndexOf(items, panel) > at);
            var title = items.Last(c => c.Kind == DrawKind.Text && c.Text == "余烬行军");
            Assert.True(title.Rect.Y >= 0 && title.Rect.YMax <= panel.Rect.Y, $"the title at {title.Rect}, the panel at {panel.Rect}");
            var outside = items.Where(c => c.Rect.Width > 0 && (c.Rect.X < -1 || c.Rect.Y < -1 || c.Rect.XMax > w + 1 || c.Rect.YMax > h + 1))
                .Select(c => $"{c.Source?.Name} at {c.Rect}").ToArray();
            Assert.True(outside.Length == 0, string.Join("\n", outside));
            Assert.Empty(fx.Errors());
        }
        finally { fx.Dispose(); }
    }

    [Fact]
    public void A_skinned_button_draws_nine_sliced_pieces_of_the_skin_its_text_over_them_and_its_pressed_piece()
    {
        var fx = SignIn(1280, 720);
        try
        {
            var go = Ui("LoginScreen/Panel/LocalLogin");
            var image = go.GetComponent<Image>()!;
            var label = go.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            var atlas = AtlasLateBinding.GetLoaded("uiatlas")!;
            var items = Drawn();
            var pieces = items.Select((c, i) => (c, i)).Where(x => ReferenceEquals(x.c.Source, image)).ToArray();
            Assert.Equal(9, pieces.Length);
            Assert.All(pieces, p => Assert.Same(atlas.Texture, p.c.Texture));
            // together they tile the button; the corners keep the skin's border (the canvas is at scale 1 here,
            // and counts y up where the draw list counts it down)
            var r = ((RectTransform)go.Transform).GetCanvasRect();
            Assert.Equal((r.X, Screen.Height - r.YMax, r.Width, r.Height), (pieces[0].c.Rect.X, pieces[0].c.Rect.Y, pieces[8].c.Rect.XMax - pieces[0].c.Rect.X, pieces[8].c.Rect.YMax - pieces[0].c.Rect.Y));
            var border = image.Sprite!.Border!;
            Assert.True(border.Left > 0);
            Assert.Equal((border.Left, border.Top), (pieces[0].c.Rect.Width, pieces[0].c.Rect.Height));
            Assert.Equal(pieces.Sum(p => p.c.Rect.Width * p.c.Rect.Height), r.Width * r.Height, 0);
            // the text comes after them, so it is drawn on top, and reads against the button's middle
            var text = items.Select((c, i) => (c, i)).Single(x => ReferenceEquals(x.c.Source, label));
            Assert.True(text.i > pieces.Max(p => p.i));
            var s = image.Sprite.Rect;
            var middle = atlas.Texture.GetPixel((int)(s.X + s.Width / 2), (int)(s.Y + s.Height / 2));
            Assert.True(Contrast(text.c.Color, middle) >= 4.5, $"text {text.c.Color} on {middle}: contrast {Contrast(text.c.Color, middle):F1}");

            // held down, the button shows its pressed piece, sliced the same way
            float scale = go.GetComponentInParent<Canvas>()!.ScaleFactor;
            var centre = new Vector2((r.X + r.Width / 2) * scale, (r.Y + r.Height / 2) * scale);
            Input.SetPointer(centre, true);
            fx.Run(() => false, 2);
            Assert.Equal("button_pressed", image.Sprite!.Name);
            var pressed = Drawn().Where(c => ReferenceEquals(c.Source, image)).ToArray();
            Assert.Equal(9, pressed.Length);
            Assert.NotEqual(pieces[4].c.Uv, pressed[4].Uv);
            Input.SetPointer(centre, false);
            fx.Run(() => fx.Logged("Journey: at Town"), 600);
            // the town's buttons wear the skin too, and its button strip has no panel of its own
            fx.Run(() => false, 3);
            Assert.Equal("button", Ui("TownHud/Panel/Btn_Hero").GetComponent<Image>()!.Sprite?.Name);
            Assert.Null(Ui("TownHud/Panel").GetComponent<Image>());
            Assert.DoesNotContain(fx.Errors(), e => !e.StartsWith("tcp socket do not connect success"));
        }
        finally { fx.Dispose(); }
    }

    /// <summary>The contrast ratio of two colours (1 to 21) by their relative luminance.</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
