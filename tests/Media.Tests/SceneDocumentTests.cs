/*
 * Parses a scene written as JSON, instantiates it and reads the media components back. The
 * document names its assets, and a callback passed to Instantiate supplies the objects for those
 * names, here a clip and a map made in memory. The assertions then cover the different forms a
 * field value can take: plain numbers, enum names, ranges, number arrays, assets and references to
 * other objects.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class SceneDocumentTests : MediaTestBase
{
    [Fact]
    public void Scenes_and_prefabs_hold_the_media_components_with_their_fields_and_assets()
    {
        var clip = AudioClip.Create("theme", new float[4800], 1, 48000);
        // The result is asserted non-null with the ! operator, so a map that fails to parse shows
        // up only further down.
        var map = TileMapData.Parse(Encoding.UTF8.GetBytes(TileMapTests.MapJson), "town", out _)!;
        var json = """
            {"objects": [
              {"id": 1, "name": "Town", "components": [{"type": "TileMap", "fields": {"Data": {"asset": "town"}}}]},
              {"id": 2, "name": "Fire", "components": [
                {"type": "ParticleEmitter", "fields": {"RateOverTime": 25, "Shape": "Circle", "ShapeRadius": 0.5,
                  "StartLifetime": {"Min": 0.5, "Max": 1.5}, "StartColor": [1, 0.5, 0, 1], "SortingOrder": 4, "Looping": false}},
                {"type": "AudioSource", "fields": {"Clip": {"asset": "theme"}, "Group": "Music", "Loop": true, "Volume": 0.5}}]},
              {"id": 3, "name": "Camera", "components": [
                {"type": "Camera", "fields": {"OrthographicSize": 4}},
                {"type": "FollowCamera", "fields": {"Target": {"ref": 2}, "Damping": 0.3, "UseBounds": true, "Bounds": [0, 0, 30, 20]}},
                {"type": "AudioListener"}]},
              {"id": 4, "name": "Hero", "components": [{"type": "SpriteVisual"}, {"type": "SpriteAnimator", "fields": {"DefaultClip": "idle", "Speed": 1.5}}]}
            ]}
            """;
        // The parser's own error text becomes the assertion message.
        Assert.True(SceneDocument.TryParse(Encoding.UTF8.GetBytes(json), out var doc, out string error), error);
        // The resolver receives the asset name and the wanted type, and answers null for a name it
        // does not know.
        var made = doc!.Instantiate((name, type) => name switch { "theme" => clip, "town" => map, _ => null });
        Assert.Empty(Errors);
        var town = made.Single(g => g.Name == "Town").GetComponent<TileMap>()!;
        // Width, height and layers come from the map, which proves that the asset reached the
        // component.
        Assert.Equal((3, 2, 2), (town.Width, town.Height, town.LayerCount));
        var fire = made.Single(g => g.Name == "Fire");
        var emitter = fire.GetComponent<ParticleEmitter>()!;
        Assert.Equal((25f, EmitterShape.Circle, 0.5f, 1.5f, 4, false), (emitter.RateOverTime, emitter.Shape, emitter.ShapeRadius, emitter.StartLifetime.Max, emitter.SortingOrder, emitter.Looping));
        var source = fire.GetComponent<AudioSource>()!;
        // The very instance the resolver returned, not an equal copy.
        Assert.Same(clip, source.Clip);
        Assert.Equal((AudioGroup.Music, true, 0.5f), (source.Group, source.Loop, source.Volume));
        var follow = made.Single(g => g.Name == "Camera").GetComponent<FollowCamera>()!;
        // The reference names object id 2, yet the field holds that object's Transform: the loader
        // picks what the field's type needs.
        Assert.Same(fire.Transform, follow.Target);
        // Four numbers in an array are read as x, y, width and height.
        Assert.Equal(new Rect(0, 0, 30, 20), follow.Bounds);
        Assert.Equal("idle", made.Single(g => g.Name == "Hero").GetComponent<SpriteAnimator>()!.DefaultClip);
    }
}
