/*
 * Builds a town once in Setup and then times single engine frames of it. Setup starts the engine
 * on a manual clock, lays out ground and obstacles, generates the navigation map from them, and
 * only then adds the walkers that use the map and the UI elements. TownFrame moves the same clock
 * on and steps the engine, which runs Wanderer.Update, so walkers keep choosing new destinations
 * while the frames are measured.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.Bench;

/// <summary>
/// A headless frame of a town like the sample's: 200 NPCs walking routes around obstacles on the polygon
/// navigation map, 500 UI elements (images and labels) on a canvas, the console closed. Reports the frame
/// time and, with the memory diagnoser, what one frame allocates in the steady state.
/// </summary>
[MemoryDiagnoser]
public class TownBenchmarks
{
    private const int Walkers = 200, UiElements = 500;
    private readonly ManualClock _clock = new();

    private sealed class Wanderer : ScriptComponent
    {
        public NavigationAgent? Agent;
        /// <summary>
        /// State of this walker's own number sequence. It starts at a different value for each NPC,
        /// so runs repeat exactly while the walkers' routes differ.
        /// </summary>
        public int Seed;
        private static readonly Vector2[] Spots = [new(-7, -4), new(7, -4), new(7, 4), new(-7, 4), new(-2, 0), new(5, 1), new(-6, 2), new(2, -3)];

        protected internal override void Update()
        {
            if (Agent is null || Agent.HasPath) return;
            // The product may wrap around in int arithmetic; the mask then clears the sign bit, so
            // the index below cannot be negative. Seed 1 becomes 1103527590, and modulo 8 that is
            // 6, the spot (-6, 2). With eight spots the remainders run through all eight before
            // one repeats, so a walker is not sent to the same spot twice running; another spot
            // count changes that.
            Seed = (Seed * 1103515245 + 12345) & 0x7fffffff;
            Agent.SetDestination(Spots[Seed % Spots.Length]);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        var ground = new GameObject("Ground") { Layer = Layers.IndexOf("Map") };
        var master = ground.AddComponent<PolygonShape2D>();
        master.SetPath(0, [new(-8, 4.5f), new(-8, -4.5f), new(8, -4.5f), new(8, 4.5f)]);
        var blocked = new Shape2D[3];
        (float x, float y, float w, float h)[] boxes = [(-4, 1, 2, 2), (3, -1.5f, 2.5f, 1.5f), (0, 2, 0.6f, 5)];
        for (int i = 0; i < boxes.Length; i++)
        {
            var o = new GameObject("Obstacle" + i) { Layer = Layers.IndexOf("Map") };
            o.Transform.Position = new Vector3(boxes[i].x, boxes[i].y, 0);
            o.Transform.LocalScale = new Vector3(boxes[i].w, boxes[i].h, 1);
            blocked[i] = o.AddComponent<BoxShape2D>();
        }
        var nav = new GameObject("Navigation").AddComponent<NavigationMap>();
        nav.RadiusOffset = 0.3f;
        nav.InvertMasterPolygon = true;
        NavMapHelper.GenerateNavMap(nav, master, blocked);

        var sprite = Sprite.Create(Texture.White, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
        for (int i = 0; i < Walkers; i++)
        {
            var npc = new GameObject("NPC" + i) { Layer = Layers.IndexOf("NPC") };
            // Twenty to a row, 0.7 apart, rows 0.1 apart: NPC 0 stands at (-7, -4), NPC 199 at
            // (6.3, -3.1).
            npc.Transform.Position = new Vector3(-7 + (i % 20) * 0.7f, -4 + (i / 20) * 0.1f, 0);
            npc.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
            npc.AddComponent<SpriteVisual>().Sprite = sprite;
            var agent = npc.AddComponent<NavigationAgent>();
            agent.MaxSpeed = 2;
            agent.Map = nav;
            npc.AddComponent<Wanderer>().Agent = agent;
            npc.GetComponent<Wanderer>()!.Seed = i + 1;
        }

        foreach (var (go, i) in ArtTownScene.UiGrid(UiElements, new Vector2(40, 20)))
        {
            if (i % 2 == 0) go.AddComponent<Image>().Color = new Color(1, 1, 1, 0.3f);
            else go.AddComponent<Text>().Content = "NPC " + i;
        }
        EngineLoop.StepFrames(_clock, 60, 1.0 / 30); // past Start, every walker on its way
    }

    [Benchmark]
    public void TownFrame()
    {
        // Time moves only here, so each measured frame simulates 1/30 s however long it really
        // takes.
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }
}
