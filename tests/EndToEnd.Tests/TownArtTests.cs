/*
 * Boots the town inside the test process and compares the engine's live scene objects with the
 * commands they put on the draw list. Each test first calls Town(), which returns only once the
 * town has logged that it is furnished, then finds objects by name and takes a snapshot with
 * Drawn(). A command's index in that snapshot is its paint order, so a lower index means
 * underneath. The engine state is static (screen size, start screen, draw list), so nothing here
 * can be read before Town(), and each test resets the start screen and disposes the fixture in a
 * finally block.
 */
using EmberMarch.Boot.Tests;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The sample town in process on its built content: the painted houses, wall and decoration, and the
/// villagers, checked on the draw list the renderer receives.
/// </summary>
[Collection(PlayThroughTests.InProcess)]
public class TownArtTests
{
    /// <summary>Boots straight into the town on the built content, until its props and villagers are in.</summary>
    private static BootFixture Town()
    {
        var fx = new BootFixture(cdnMode: "None");
        // GameConfig is left out, so the fixture's own configuration stays in place while the
        // other built folders are copied in beside it.
        foreach (var dir in Directory.GetDirectories(SkinnedScreenTests.Built.Value))
            if (Path.GetFileName(dir) != "GameConfig") BootFixture.CopyTree(dir, Path.Combine(fx.Res, Path.GetFileName(dir)));
        // OnScreen flips y with Screen.Height, so the size has to be set before the camera and
        // draw list are used.
        Screen.Width = 1280; Screen.Height = 720;
        GameManager.StartScreen = "Town";
        fx.Boot(() => fx.Logged("Town: furnished"));
        // Checked again after Boot, so a boot that ended without the message fails here with the
        // last ten log lines.
        Assert.True(fx.Logged("Town: furnished"), string.Join("\n", fx.Lines().TakeLast(10)));
        // The condition is never met, so both frames run and the draw list is filled with the
        // furnished town.
        fx.Run(() => false, 2);
        return fx;
    }

    /// <summary>
    /// Copied to an array, so indexes found in one snapshot stay comparable with each other.
    /// </summary>
    private static DrawCommand[] Drawn() => EngineLoop.DrawList.Items.ToArray();

    private static Texture TownAtlas() => AtlasLateBinding.GetLoaded("townatlas")!.Texture;

    /// <summary>Where a world box is on screen, y down as the draw list counts it.</summary>
    private static Rect OnScreen(Transform box)
    {
        // Takes Position as the centre and LocalScale as the full size, which holds for an
        // unrotated box under unscaled parents. World and screen points have y up, so the top edge
        // is subtracted from the screen height: on a 720 high screen, a box from y 400 to 500 gets
        // Y 220 and height 100.
        var cam = Camera.Main!;
        var p = box.Position;
        var s = box.LocalScale;
        var topLeft = cam.WorldToScreenPoint(new Vector3(p.X - s.X / 2, p.Y + s.Y / 2, 0));
        var bottomRight = cam.WorldToScreenPoint(new Vector3(p.X + s.X / 2, p.Y - s.Y / 2, 0));
        return new Rect(topLeft.X, Screen.Height - topLeft.Y, bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
    }

    [Fact]
    public void The_houses_and_the_wall_are_drawn_in_painted_sprites_over_their_boxes_and_the_props_stand_on_grass_under_the_people()
    {
        var fx = Town();
        try
        {
            var items = Drawn();
            var atlas = TownAtlas();
            // The player's index is the reference for the order checks below; without it, "under
            // the player" would mean nothing.
            int player = Array.FindIndex(items, c => c.Source?.Name == "Player_Figure");
            Assert.True(player >= 0, "the player's figure is not drawn");
            foreach (var name in new[] { "House_West", "House_South", "Wall" })
            {
                var block = GameObject.Find(name)!;
                // the flat box is no longer drawn; the painted piece covers exactly the collider's box
                Assert.DoesNotContain(items, c => ReferenceEquals(c.Source, block.GetComponent<SpriteVisual>()));
                int at = Array.FindIndex(items, c => c.Source?.Name == name + "_Art");
                Assert.True(at >= 0, $"{name} has no painted sprite on the draw list");
                var art = items[at];
                Assert.Same(atlas, art.Texture);
                var box = OnScreen(block.Transform);
                // Compared within one pixel on each value, since the projected corners are floats.
                Assert.Equal((box.X, box.Y, box.Width, box.Height), (art.Rect.X, art.Rect.Y, art.Rect.Width, art.Rect.Height), new RectClose(1));
                Assert.True(at < player, $"{name} is drawn over the player");
                Assert.NotNull(block.GetComponent<BoxShape2D>());
            }

            // the decoration: drawn from the atlas, under the people, on grass, nothing to walk into
            var map = EngineObject.FindObjectOfType<TileMap>()!;
            var nav = EngineObject.FindObjectOfType<NavigationMap>()!;
            var props = GameObject.Find("Decor")!.Transform;
            Assert.True(props.ChildCount >= 10, $"{props.ChildCount} props");
            // Spots that must stay reachable; a prop's foot has to be more than 1.5 units from
            // each.
            var errands = new[] { new Vector2(0, -2), (Vector2)GameObject.Find("NPC_Elder")!.Transform.Position,
                (Vector2)GameObject.Find("Obj_Chest")!.Transform.Position, (Vector2)GameObject.Find("Well")!.Transform.Position };
            int drawn = 0;
            for (int i = 0; i < props.ChildCount; i++)
            {
                var prop = props.GetChild(i).GameObject;
                var sr = prop.GetComponent<SpriteVisual>()!;
                Assert.Null(prop.GetComponent<Shape2D>());
                // Sprites are 32 pixels to the unit and centred on their position, so a 64 pixel
                // tall prop is 2 units high and its foot lies 1 unit below.
                var foot = new Vector3(prop.Transform.Position.X, prop.Transform.Position.Y - sr.Sprite!.Rect.Height / 32f / 2, 0);
                string ground = map.GetTileSprite(map.GetTileAt("ground", foot))!.Name;
                Assert.True(ground is "grass" or "meadow", $"{prop.Name} stands on {ground} at {foot}");
                Assert.True(nav.PointIsValid((Vector2)foot), $"{prop.Name} stands off the walkable town at {foot}");
                // all of it inside the fence
                float halfW = sr.Sprite.Rect.Width / 32f / 2, top = foot.Y + sr.Sprite.Rect.Height / 32f;
                // A prop 32 pixels wide has halfW 0.5, so its foot must lie between x -18.5 and
                // 18.5.
                Assert.True(foot.X - halfW > -19 && foot.X + halfW < 19 && foot.Y > -11 && top < 11.6f, $"{prop.Name} reaches past the fence from {foot}");
                Assert.All(errands, e => Assert.True(((Vector2)foot - e).Length > 1.5f, $"{prop.Name} at {foot} stands in the way at {e}"));
                int at = Array.FindIndex(items, c => ReferenceEquals(c.Source, sr));
                if (at < 0) continue; // out of view
                drawn++;
                Assert.Same(atlas, items[at].Texture);
                Assert.True(at < player, $"{prop.Name} is drawn over the player");
            }
            // Keeps the atlas and order checks above from passing merely because every prop was
            // out of view.
            Assert.True(drawn >= 5, $"only {drawn} props in the first view");
            // A failed socket connection is the one error tolerated; any other logged error fails
            // the test.
            Assert.DoesNotContain(fx.Errors(), e => !e.StartsWith("tcp socket do not connect success"));
        }
        finally
        {
            // The start screen is static and would otherwise carry over to the next boot in this
            // process.
            GameManager.StartScreen = null;
            fx.Dispose();
        }
    }

    [Fact]
    public void Villagers_stroll_with_their_walk_frames_and_keep_away_from_the_player_s_errands()
    {
        var fx = Town();
        try
        {
            var villagers = EngineObject.FindObjectsOfType<NavigationAgent>().Where(a => a.GameObject.Name.StartsWith("Villager_")).ToArray();
            // The lower bound also keeps the loops below from passing on an empty array.
            Assert.InRange(villagers.Length, 2, 4);
            var errands = new[] { new Vector2(0, -2), (Vector2)GameObject.Find("NPC_Elder")!.Transform.Position,
                (Vector2)GameObject.Find("Obj_Chest")!.Transform.Position, (Vector2)GameObject.Find("Well")!.Transform.Position };
            var nav = EngineObject.FindObjectOfType<NavigationMap>()!;
            var start = villagers.Select(v => v.Position).ToArray();
            var shown = villagers.Select(_ => new HashSet<string>()).ToArray();
            var travelled = new float[villagers.Length];
            var last = (Vector2[])start.Clone();
            fx.Run(() =>
            {
                for (int i = 0; i < villagers.Length; i++)
                {
                    var v = villagers[i];
                    var p = v.Position;
                    // Adds up the path, not the distance from the start: 3 units out and 3 back
                    // count as 6 and pass the limit of 5.
                    travelled[i] += (p - last[i]).Length;
                    last[i] = p;
                    Assert.True(nav.PointIsValid(p), $"{v.GameObject.Name} walked off the map at {p}");
                    Assert.All(errands, e => Assert.True((p - e).Length > 2.5f, $"{v.GameObject.Name} came within reach of {e} at {p}"));
                    shown[i].Add(v.GetComponentInChildren<SpriteVisual>()!.Sprite!.Name);
                }
                // Returning false keeps the run going for all its frames, so the checks above
                // cover the whole stroll.
                return false;
            }, 900); // half a minute of the town

            for (int i = 0; i < villagers.Length; i++)
            {
                string name = villagers[i].GameObject.Name;
                Assert.True(travelled[i] > 5, $"{name} walked only {travelled[i]} units");
                // the walk cycle and the idle breath both played, in the villager's own colours (not the hero's)
                Assert.True(shown[i].Count(s => s.Contains("_walk_")) >= 3 && shown[i].Any(s => s.Contains("_idle_")), $"{name} showed {string.Join(", ", shown[i])}");
                Assert.DoesNotContain(shown[i], s => s.StartsWith("hero_"));
                // not pressed, not in the way: nothing to hit
                Assert.Empty(villagers[i].GameObject.GetComponentsInChildren<Shape2D>());
            }
            // The part of the sprite name before the first underscore identifies the look, so no
            // two villagers may share one.
            Assert.Equal(villagers.Length, villagers.Select(v => v.GetComponentInChildren<SpriteVisual>()!.Sprite!.Name.Split('_')[0]).Distinct().Count());

            // in view, a villager is drawn from the atlas under the player
            var follow = Camera.Main!.GetComponent<FollowCamera>()!;
            // Villagers may be out of view, so the camera is turned to one and given 60 frames to
            // get there before the new snapshot.
            follow.Target = villagers[0].Transform;
            fx.Run(() => false, 60);
            var items = Drawn();
            var figure = villagers[0].GetComponentInChildren<SpriteVisual>()!;
            int at = Array.FindIndex(items, c => ReferenceEquals(c.Source, figure));
            Assert.True(at >= 0, "the villager is not drawn when the camera looks at it");
            Assert.Same(TownAtlas(), items[at].Texture);
            Assert.DoesNotContain(fx.Errors(), e => !e.StartsWith("tcp socket do not connect success"));
        }
        finally
        {
            GameManager.StartScreen = null;
            fx.Dispose();
        }
    }

    private sealed class RectClose(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        /// <summary>
        /// The limit is inclusive and applies to each value alone: with tolerance 1, 100 matches
        /// 101 but not 101.5.
        /// </summary>
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance &&
            Math.Abs(a.Item3 - b.Item3) <= tolerance && Math.Abs(a.Item4 - b.Item4) <= tolerance;
        /// <summary>
        /// Rectangles that count as equal must share a hash code, and nearly equal floats would
        /// hash differently, so all get the same one.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
