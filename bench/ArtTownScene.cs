/*
 * Builds a repeatable busy scene for measuring a frame, once with pictures and once with plain
 * quads, from files found by climbing to the repository root. Build runs top to bottom: it paints
 * and packs the pictures, then makes the camera, map, walkers, emitters, sounds and UI, so the
 * sprites exist before the objects that use them. After that the engine drives the load, calling
 * Start and Update on the Walker components, which share no state with one another. Build needs an
 * initialized engine, and it leaves the objects it made to that engine. UiGrid stands apart from
 * the town and takes its element count and size from the caller.
 */
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Bench;

/// <summary>
/// The sample's town at its busiest, built through the engine: a 48 x 27 tile map (the town's own map laid 3 x 3),
/// 200 NPCs walking between spots and turning to where they go, four particle emitters, 16 sounds playing through
/// the mixer, 500 UI elements (panels and name labels) on a canvas, a follow camera after the first walker.
/// With <c>art</c> the tiles, figures, panels and particles are the content's own pictures (painted from
/// content/SpriteAtlas/town/tiles.tileart as the content build paints them) and the figures play their walk
/// and idle clips; without it the same scene is drawn as it was before the art: plain-colour quads for tiles,
/// figures, panels and particles, nothing animated. Everything else (walking, particles, sound, UI, camera) is
/// the same work in both.
/// </summary>
internal static class ArtTownScene
{
    public const int Npcs = 200, Sounds = 16, UiElements = 500, MapW = 48, MapH = 27;
    private static readonly string[] TileNames = ["grass", "meadow", "path", "water", "plaza", "fence"];

    /// <summary>
    /// Climbs from the folder of the running program towards the drive root until a folder holds
    /// EmberMarch.slnx, so the working directory does not matter. Outside the repository the parent
    /// becomes null and the method throws.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository (content/ is read)");
    }

    /// <summary>A walker: heads for a spot, idles there a moment, picks the next; faces the way it walks.</summary>
    private sealed class Walker : ScriptComponent
    {
        public SpriteVisual? Visual;
        public SpriteAnimator? Animator;
        /// <summary>
        /// State of the walker's own random sequence. Build gives each walker a different value, so
        /// the routes differ between walkers but repeat from run to run.
        /// </summary>
        public uint Seed;
        private Vector3 _target;
        private float _rest;

        /// <summary>
        /// Steps the seed twice, once per axis; the multiplication wraps at 32 bits. The shift
        /// drops the low 8 bits, which repeat quickly in this kind of generator. Results stay one
        /// unit inside the map: x is 1 to 46 and y is 1 to 25. A seed of 1 becomes 1015568748,
        /// shifted 3967065, remainder 25 by 46, so x is 26.
        /// </summary>
        private Vector3 NextSpot()
        {
            Seed = Seed * 1664525 + 1013904223;
            float x = 1 + (Seed >> 8) % (MapW - 2);
            Seed = Seed * 1664525 + 1013904223;
            float y = 1 + (Seed >> 8) % (MapH - 2);
            return new Vector3(x, y, 0);
        }

        /// <summary>
        /// The first spot is drawn from Seed, so Seed has to be set before Start runs.
        /// </summary>
        protected internal override void Start() => _target = NextSpot();

        protected internal override void Update()
        {
            if (_rest > 0)
            {
                _rest -= Time.DeltaTime;
                // Once the rest is used up, the code falls through and takes the first step in
                // this same frame.
                if (_rest > 0) return;
                _target = NextSpot();
                Animator?.CrossTo("hero_walk");
            }
            var at = Transform.Position;
            var to = _target - at;
            float left = to.Length, step = 1.5f * Time.DeltaTime;
            // Arrival snaps to the spot instead of overshooting: at 30 fps a step is 0.05 units. A
            // distance of zero also ends here, which keeps the division by left below from
            // dividing by zero.
            if (left <= step)
            {
                Transform.Position = _target;
                // The top four bits of the seed give 0 to 15, so the rest lasts 0.5 to 2 seconds.
                _rest = 0.5f + (Seed >> 28) * 0.1f;
                Animator?.CrossTo("hero_idle");
                return;
            }
            Transform.Position = at + to * (step / left);
            // A nearly vertical walk keeps the last facing, because the sign of a tiny x
            // difference says nothing useful.
            if (Visual is not null && MathF.Abs(to.X) > 0.01f) Visual.FlipX = to.X < 0;
        }
    }

    public static void Build(bool art)
    {
        string root = RepoRoot();
        var tiles = TileArt.Paint(Path.Combine(root, "content", "SpriteAtlas", "town", "tiles.tileart"));
        var atlas = Pack(tiles, out var rects);
        // The pivot is the centre, and at 32 pixels per unit a 32-pixel picture covers one map
        // unit.
        Sprite Art(string name, float ppu = 32) => Sprite.Create(atlas, rects[name], new Vector2(0.5f, 0.5f), ppu);

        // flat: one pixel of each picture's mean colour
        var flat = new Texture(tiles.Count, 1) { Name = "flat" };
        for (int i = 0; i < tiles.Count; i++) flat.SetPixel(i, 0, MeanColour(tiles[i].Rgba));
        flat.Apply();
        // One pixel per unit makes the single pixel as wide as a tile. The pixel's x is the
        // picture's index in the list, the same index the loop above wrote it to.
        Sprite Flat(string name) => Sprite.Create(flat, new Rect(tiles.FindIndex(t => t.Name == name), 0, 1, 1), new Vector2(0.5f, 0.5f), 1);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(MapW / 2f, MapH / 2f, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 6.75f;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.1f, 1);
        camGo.AddComponent<AudioListener>();

        var mapGo = new GameObject("TownTiles") { Layer = Layers.IndexOf("Map") };
        var map = mapGo.AddComponent<TileMap>();
        map.SetSize(MapW, MapH);
        // Tile ids start at 1 and follow the order of TileNames, and the CSV cells refer to these
        // ids, so reordering the names changes what the map shows. Water is the one solid tile.
        for (int i = 0; i < TileNames.Length; i++)
            map.DefineTile(i + 1, art ? Art(TileNames[i]) : Flat(TileNames[i]), solid: TileNames[i] == "water");
        LayTown(map.AddLayer("ground", order: -10), Path.Combine(root, "content", "Maps", "town_ground.csv"));
        LayTown(map.AddLayer("decor", order: -9), Path.Combine(root, "content", "Maps", "town_decor.csv"));

        SpriteClip? walk = null, idle = null;
        if (art)
        {
            var clips = new SpriteAtlas("figures", atlas, rects.Select(kv => new SpriteAtlas.PackedSprite(kv.Key, kv.Value, new Vector2(0.5f, 0.5f), 32)));
            // The animator's default clip and Walker.Update ask for hero_walk and hero_idle by
            // name, so a change to these prefixes has to be carried through to both.
            walk = SpriteClip.FromAtlas(clips, "hero_walk_", 8, SpriteLoopMode.Loop)!;
            idle = SpriteClip.FromAtlas(clips, "hero_idle_", 2, SpriteLoopMode.Loop)!;
        }
        var white = Sprite.Create(Texture.White, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
        Transform? first = null;
        for (int i = 0; i < Npcs; i++)
        {
            var npc = new GameObject("NPC" + i) { Layer = Layers.IndexOf("NPC") };
            // Starts the walkers in rows of 46, five units apart, using integer division. NPC 199
            // is in row 4 at column 15, so it begins at (16, 21), still inside the map.
            npc.Transform.Position = new Vector3(1 + i % 46, 1 + i / 46 * 5, 0);
            var visual = npc.AddComponent<SpriteVisual>();
            visual.SortingOrder = 3;
            var walker = npc.AddComponent<Walker>();
            walker.Seed = (uint)i * 7919 + 1;
            walker.Visual = visual;
            // the figures' colours differ as the content's people do
            var tint = new Color(0.6f + i % 5 * 0.1f, 0.6f + i % 3 * 0.2f, 0.6f + i % 7 * 0.05f, 1);
            if (art)
            {
                npc.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
                visual.Color = tint;
                var anim = npc.AddComponent<SpriteAnimator>();
                anim.AddClip(walk!);
                anim.AddClip(idle!);
                anim.DefaultClip = "hero_walk";
                walker.Animator = anim;
            }
            else
            {
                npc.Transform.LocalScale = new Vector3(0.6f, 0.9f, 1);
                visual.Sprite = white;
                // The same tint as with art, multiplied by a blue, so the plain figures also
                // differ in colour.
                visual.Color = tint * new Color(0.3f, 0.5f, 0.9f, 1);
            }
            first ??= npc.Transform;
        }
        var follow = camGo.AddComponent<FollowCamera>();
        follow.Target = first;
        follow.UseBounds = true;
        follow.Bounds = new Rect(0, 0, MapW, MapH);

        // A null sprite leaves the emitters drawing without a picture in the flat scene.
        var spark = art ? Soft(16) : null;
        AddEmitter("Chest", new Vector3(6, 6, 0), spark, rate: 40, EmitterShape.Cone, new Color(1, 0.85f, 0.2f, 1));
        AddEmitter("Well", new Vector3(24, 13, 0), spark, rate: 30, EmitterShape.Circle, new Color(0.6f, 0.8f, 1, 1));
        AddEmitter("Torch", new Vector3(40, 20, 0), spark, rate: 50, EmitterShape.Cone, new Color(1, 0.5f, 0.1f, 1));
        // With a rate of 0 this emitter gets its particles from the burst added below.
        var burst = AddEmitter("Burst", new Vector3(12, 20, 0), spark, rate: 0, EmitterShape.Circle, new Color(1, 1, 0.6f, 1));
        burst.AddBurst(0, 60);

        var sounds = SoundSynth.Build(Path.Combine(root, "content", "Audio", "sounds.synth"));
        for (int i = 0; i < Sounds; i++)
        {
            // The synthesized sounds are reused in turn when there are fewer than 16, but every
            // source gets a clip of its own.
            var (name, wav) = sounds[i % sounds.Count];
            var clip = AudioClip.FromFileBytes(wav, name, out string error) ?? throw new InvalidDataException(name + ": " + error);
            var go = new GameObject("Sound" + i);
            go.Transform.Position = new Vector3(3 + i * 2.8f, 4 + i % 4 * 5, 0);
            var src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Pitch = 0.8f + i % 5 * 0.1f;
            // Alternates 0 and 1, so half the sources use their position and half do not.
            src.SpatialBlend = i % 2;
            src.Group = i == 0 ? AudioGroup.Music : AudioGroup.Effects;
            src.Volume = 0.3f;
            src.Play();
        }

        var skin = art ? Panel(24) : null;
        // UiGrid is lazy: the canvas and elements come into being as this loop pulls them. Even
        // indexes become panels and odd ones labels, 250 of each.
        foreach (var (go, i) in UiGrid(UiElements, new Vector2(44, 22)))
        {
            if (i % 2 == 0)
            {
                var img = go.AddComponent<Image>();
                img.Color = new Color(1, 1, 1, 0.6f);
                // The 8-pixel border takes in the whole 4-pixel frame drawn by Panel, so
                // stretching affects the plain middle and not the frame.
                if (skin is not null) { img.Sprite = skin; img.Mode = Image.DrawMode.Sliced; img.SliceBorder = new Insets(8, 8, 8, 8); }
                else img.Color = new Color(0.16f, 0.17f, 0.22f, 0.6f);
            }
            else go.AddComponent<Text>().Content = "NPC " + i;
        }
    }

    /// <summary>A canvas of <paramref name="count"/> elements in rows of 25 over a 1280 x 720 screen, each with its index.</summary>
    public static IEnumerable<(GameObject Element, int Index)> UiGrid(int count, Vector2 size)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Ui" + i, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(canvasGo.Transform, false);
            rt.SizeDelta = size;
            rt.AnchoredPosition = new Vector2(-600 + (i % 25) * 48, -340 + (i / 25) * 34);
            yield return (go, i);
        }
    }

    /// <summary>
    /// The cap of 200 is not reached by the rates used here: 50 a second living at most 1.6 s is
    /// about 80 alive.
    /// </summary>
    private static ParticleEmitter AddEmitter(string name, Vector3 at, Sprite? sprite, float rate, EmitterShape shape, Color colour)
    {
        var e = new GameObject(name).AddComponent<ParticleEmitter>();
        e.Transform.Position = at;
        e.Sprite = sprite;
        e.MaxParticles = 200;
        e.RateOverTime = rate;
        e.Shape = shape;
        e.ShapeRadius = 0.5f;
        e.StartLifetime = new FloatRange(0.8f, 1.6f);
        e.StartSpeed = new FloatRange(1, 2.5f);
        e.StartSize = new FloatRange(0.1f, 0.25f);
        e.StartColor = colour;
        e.Gravity = new Vector3(0, -2, 0);
        e.AlphaOverLifetime = new ParticleCurve(1, 0);
        e.SimulationSpace = ParticleSpace.World;
        e.SortingOrder = 6;
        e.Duration = 2;
        e.Looping = true;
        return e;
    }

    /// <summary>The town's 16 x 9 map, laid 3 x 3 times over the bigger one.</summary>
    private static void LayTown(TileLayer layer, string csv)
    {
        var rows = File.ReadAllLines(csv).Where(l => l.Trim().Length > 0).Select(l => l.Split(',').Select(s => int.Parse(s.Trim())).ToArray()).ToArray();
        int h = rows.Length, w = rows[0].Length;
        // Tile y grows upwards while the file's first line is the top, so rows are read from the
        // end. With 9 rows, y 0 reads row 8 and y 26 reads row 0. The remainders repeat the map;
        // the width comes from the first row, so no row may be shorter.
        for (int y = 0; y < MapH; y++)
            for (int x = 0; x < MapW; x++)
                layer.SetTile(x, y, rows[h - 1 - y % h][x % w]);
    }

    /// <summary>
    /// Lays the pictures out in a grid of 8 per row and records where each went. The cell size is
    /// the first picture's width, so all pictures must be squares of that size. The row count
    /// rounds up: 13 pictures need 2 rows.
    /// </summary>
    private static Texture Pack(List<(string Name, int W, int H, byte[] Rgba)> tiles, out Dictionary<string, Rect> rects)
    {
        int size = tiles[0].W, perRow = 8, rows = (tiles.Count + perRow - 1) / perRow;
        var tex = new Texture(perRow * size, rows * size) { Name = "townatlas" };
        var raw = new byte[tex.Width * tex.Height * 4];
        rects = new Dictionary<string, Rect>();
        for (int i = 0; i < tiles.Count; i++)
        {
            int cx = i % perRow * size, cy = i / perRow * size;
            // Copied line by line, since a picture's lines are not adjacent in the wider atlas.
            // With 32-pixel cells, picture 9 starts at (32, 32), byte (32 * 256 + 32) * 4 = 32896.
            for (int y = 0; y < size; y++)
                Buffer.BlockCopy(tiles[i].Rgba, y * size * 4, raw, ((cy + y) * tex.Width + cx) * 4, size * 4);
            rects[tiles[i].Name] = new Rect(cx, cy, size, size);
        }
        tex.SetRawData(tex.Width, tex.Height, raw);
        return tex;
    }

    /// <summary>
    /// Weights each pixel by its alpha, so the hidden colour of transparent pixels does not count:
    /// one opaque red and one clear green pixel average to pure red. The floor on the weight turns
    /// a fully transparent picture into black instead of dividing by zero.
    /// </summary>
    private static Color MeanColour(byte[] rgba)
    {
        double r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < rgba.Length; i += 4) { double w = rgba[i + 3] / 255.0; r += rgba[i] * w; g += rgba[i + 1] * w; b += rgba[i + 2] * w; a += w; }
        a = Math.Max(a, 1e-6);
        return new Color((float)(r / a / 255), (float)(g / a / 255), (float)(b / a / 255), 1);
    }

    /// <summary>A soft round spark for the particles.</summary>
    private static Sprite Soft(int n)
    {
        var t = new Texture(n, n) { Name = "spark" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to -1 to 1, and alpha falls with distance from the
                // middle. For n = 16 the first centre is -0.9375; corners lie beyond 1 and clamp
                // to clear.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                t.SetPixel(x, y, new Color(1, 1, 1, MathX.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy))));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), n);
    }

    /// <summary>A panel for the sliced UI images: a light frame round a darker middle.</summary>
    private static Sprite Panel(int n)
    {
        var t = new Texture(n, n) { Name = "panel" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance in pixels to the nearest side: 0 and 1 are the light frame, 2 and 3 its
                // dark inner line, the rest the middle.
                int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                t.SetPixel(x, y, edge < 2 ? new Color(0.9f, 0.75f, 0.4f, 1) : edge < 4 ? new Color(0.45f, 0.35f, 0.2f, 1) : new Color(0.16f, 0.17f, 0.22f, 0.9f));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100);
    }
}
