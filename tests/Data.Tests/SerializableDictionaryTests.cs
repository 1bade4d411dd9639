/*
 * Pins down SerializableDictionary as two parallel collections, _Keys and _Values, in which the
 * first matching key counts. The indexer replaces or appends, Add appends without checking, and
 * Remove takes out one pair. The last test fills the same two collections from scene JSON.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Data.Tests;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Indexer_replaces_a_present_key_and_adds_a_new_one()
    {
        var d = new SerializableDictionary<string, int>();
        Assert.Equal(0, d.Count());
        d["a"] = 1;
        d["b"] = 2;
        // Replacing keeps the key's position, so the order stays a, b.
        d["a"] = 10;
        Assert.Equal(2, d.Count());
        Assert.Equal((10, 2), (d["a"], d.Get("b")));
        Assert.Equal(["a", "b"], d._Keys!);
        Assert.Equal([10, 2], d._Values!);
    }

    [Fact]
    public void A_repeated_Add_is_kept_but_never_found()
    {
        var d = new SerializableDictionary<string, int>();
        d.Init();
        d.Add("k", 1);
        d.Add("k", 2);
        Assert.Equal(2, d.Count());
        // Lookup stops at the first k. Removing that pair uncovers the second one, whose value is
        // 2.
        Assert.Equal(1, d["k"]);
        d.Remove("k");
        Assert.Equal(2, d["k"]);
    }

    [Fact]
    public void Missing_keys()
    {
        var d = new SerializableDictionary<string, int>();
        d.Add("here", 1);
        // The exception's message is the missing key itself. Remove throws a different type than
        // Get and leaves the stored pair in place.
        Assert.Equal("gone", Assert.Throws<KeyNotFoundException>(() => d.Get("gone")).Message);
        Assert.Throws<KeyNotFoundException>(() => d["gone"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.Remove("gone"));
        Assert.Equal(1, d.Count());
        d.Clear();
        Assert.Equal(0, d.Count());
        Assert.False(d.ContainsKey("here"));
    }

    [Fact]
    public void HangPoint_points_are_read_from_a_scene_document()
    {
        // Loop and content types are set up before the document is instantiated, so that the type
        // name "HangPoint" can be resolved.
        EngineLoop.Initialize(new ManualClock());
        ClientContentTypes.Register();
        const string json = """
            { "objects": [
              { "id": 1, "name": "Hero", "components": [
                { "type": "HangPoint", "fields": { "Points": { "_Keys": ["head", "hand"], "_Values": [{ "ref": 2 }, { "ref": 3 }] } } } ] },
              { "id": 2, "name": "HeadBone", "parent": 1 },
              { "id": 3, "name": "HandBone", "parent": 1 }
            ] }
            """;
        Assert.True(SceneDocument.TryParse(Encoding.UTF8.GetBytes(json), out var doc, out string error), error);
        // Objects 2 and 3 have object 1 as parent, so there is one root.
        var hero = doc!.Instantiate(null).Single();
        // Keys and values pair up by position: "hand" is second, as is ref 3, the object with id
        // 3, HandBone.
        var points = hero.GetComponent<HangPoint>()!.Points;
        Assert.Equal(2, points.Count());
        Assert.Equal("HandBone", points["hand"].Name);
        Assert.Same(hero.Transform, points["head"].Parent);
    }
}
