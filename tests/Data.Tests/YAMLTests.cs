/*
 * Pins down how scene-style YAML text becomes a tree of nodes and goes back to text, how files are
 * read and written, and how class ids map to names. Most tests parse a short string and compare
 * names, values and ids exactly, blanks included. The parser is its own dialect, not general YAML,
 * so the expected values record its particular rules. Logged errors are read from the fixture,
 * which each test gets anew.
 */
using System.Text;

namespace EmberMarch.Client.Data.Tests;

public sealed class YAMLTests : IDisposable
{
    private readonly DataFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Two documents, each with its own header line. Both hold an m_Name, one filled and one empty,
    /// so that searches by name have two candidates to tell apart.
    /// </summary>
    private const string Scene = """
        %YAML 1.1
        --- !u!1 &100
        GameObject:
          m_Name: Hero
          m_Component:
          - component: {fileID: 101}
        --- !u!4 &101
        Transform:
          m_GameObject: {fileID: 100}
          m_LocalPosition: {x: 1, y: 2, z: 0}
          m_Children: []
          m_Name:
        """;

    [Fact]
    public void Lines_nest_by_indentation_and_take_the_ids_of_their_document()
    {
        // Windows line ends are used on purpose: the exact names and values below would fail if a
        // carriage return stayed on them.
        var root = YAML.LoadFromString(Scene.Replace("\n", "\r\n"));
        Assert.Equal(["%YAML 1.1", "--- !u!1 &100", "GameObject", "--- !u!4 &101", "Transform"], root.Children!.Select(c => c.Name));
        var header = root.Children![1];
        // A header line becomes a node of its own but carries no ids; they go to the node after
        // it. Its value is null because the line has no colon.
        Assert.Equal(("", "", null), (header.ClassId, header.RootFileID, header.Value));

        var go = root.Find("GameObject")!;
        Assert.Equal(("1", "100", ""), (go.ClassId, go.RootFileID, go.Value));
        var name = go.Find("m_Name")!;
        // The value keeps the blank after the colon. A child takes the file id of its document,
        // while the class id stays on the top node alone.
        Assert.Equal((" Hero", "", "100", 2), (name.Value, name.ClassId, name.RootFileID, name.depth));
        Assert.Same(go, name.Parent);
        // a list item at its key's indentation is the key's sibling
        Assert.Equal(["m_Name", "m_Component", "- component"], go.Children!.Select(c => c.Name));

        // Blanks around the searched name are ignored.
        var transform = root.Find("  Transform ")!;
        Assert.Equal(("4", "101"), (transform.ClassId, transform.RootFileID));
        Assert.Equal(" {x: 1, y: 2, z: 0}", transform.Find("m_LocalPosition")!.Value);

        var all = new List<YAML.Node>();
        // With a list passed in, the search collects matches at every depth instead of stopping at
        // the first.
        root.Find("m_Name", all);
        Assert.Equal(2, all.Count);
        Assert.Same(name, Assert.Single(root.AttributeForGenerateCode()));
        Assert.Empty(name.AttributeForGenerateCode());
        Assert.Null(root.Find("m_Missing"));
    }

    [Fact]
    public void Two_header_lines_in_a_row_pass_both_class_ids_to_the_next_node()
    {
        // Class ids add up as text while the file id is replaced: "1" followed by "21" gives
        // "121", and "5" gives way to "6 stripped", which is everything after the ampersand.
        var root = YAML.LoadFromString("--- !u!1 &5\n--- !u!21 &6 stripped\nMaterial:\n  m_Shader: 1\n");
        var (a, b, m) = (root.Children![0], root.Children[1], root.Children[2]);
        Assert.Equal(("", ""), (a.ClassId, a.RootFileID));
        Assert.Equal(("", ""), (b.ClassId, b.RootFileID));
        Assert.Equal(("121", "6 stripped"), (m.ClassId, m.RootFileID));
        var shader = m.Children!.Single();
        Assert.Equal(("", "6 stripped"), (shader.ClassId, shader.RootFileID));
    }

    /// <summary>
    /// Quotes are dropped only when the opening one directly follows the colon and the value closes
    /// on the same line. A value closed one or two lines later loses its closing quote but keeps
    /// the opening one, and one closed on the third line comes out empty. Without a colon the value
    /// is null, not empty.
    /// </summary>
    [Theory]
    [InlineData("k:'abc'\n", "abc")]
    [InlineData("k: 'abc'\n", " 'abc'")]
    [InlineData("k:'\nfirst'\n", "'\nfirst")]
    [InlineData("k:'\nfirst\nsecond'\n", "'\nfirst\nsecond")]
    [InlineData("k:'\nfirst\nsecond\nthird'\n", "")]
    [InlineData("k:'", "")]
    [InlineData("k: plain", " plain")]
    [InlineData("k:", "")]
    [InlineData("k", null)]
    public void Values_and_the_quote_rules(string text, string? value)
    {
        var root = YAML.LoadFromString(text);
        Assert.Equal(value, root.Children![0].Value);
        Assert.Equal("k", root.Children[0].Name);
    }

    [Fact]
    public void Quoted_lines_taken_into_a_value_are_not_read_again()
    {
        // The second line looks like a child of a, but the open quote claims it as text, without
        // its indentation. Reading resumes at d, so a and d are siblings.
        var root = YAML.LoadFromString("a:'\n  b: c'\nd: e");
        Assert.Equal(["a", "d"], root.Children!.Select(c => c.Name));
        Assert.Equal("'\nb: c", root.Children![0].Value);
    }

    [Fact]
    public void A_value_of_two_quotes_is_logged_and_emptied()
    {
        // The line number in the message counts from zero: name is on the second line and is
        // logged as 1.
        var root = YAML.LoadFromString("x: 1\nname:''");
        Assert.Equal("", root.Children![1].Value);
        Assert.Equal(["YAML val.Length <= 2name line = 1 content=name:''"], _f.Log.Errors);
    }

    [Fact]
    public void Deserialize_writes_the_tree_back_as_indented_text()
    {
        // Leading blanks are part of the values, so "a: 1" and "e:2" both return unchanged, and b
        // gets no colon because its value is null. Writing from a node leaves out its own line and
        // keeps its descendants' indentation. Only the null tree logs an error.
        const string text = "a: 1\n  b\n  c:\n    d: 'q'\ne:2\n";
        var yaml = new YAML();
        Assert.Equal(text, yaml.Deserialize(YAML.LoadFromString(text)));
        Assert.Equal("  b\n  c:\n    d: 'q'\n", yaml.Deserialize(YAML.LoadFromString(text).Find("a")));
        Assert.Equal("", yaml.Deserialize(null));
        Assert.Equal(["No Data"], _f.Log.Errors);
    }

    [Fact]
    public void Inline_mappings_keep_their_blanks()
    {
        // Keys keep the blank in front of them, so a lookup must include it; for the first key it
        // is the blank before the brace. Text without braces gives an empty map.
        var map = YAML.DeserializeValue(" {fileID: 100, guid: abc, type: 3}");
        Assert.Equal([" fileID", " guid", " type"], map.Keys);
        Assert.Equal(" 100", map[" fileID"].Value);
        Assert.Equal(" 3", map[" type"].Value);
        Assert.Empty(YAML.DeserializeValue("fileID: 100"));
    }

    [Fact]
    public void Load_reads_files_through_the_scratch_buffer()
    {
        // A missing file and an empty one both give null, not an exception.
        string path = _f.Dir["scene.unity"];
        Assert.Null(YAML.Load(path));
        File.WriteAllBytes(path, []);
        Assert.Null(YAML.Load(path));

        File.WriteAllText(path, "名字: 英雄\n  层: 1\n", new UTF8Encoding(true));
        var root = YAML.Load(path)!;
        Assert.Equal(" 英雄", root.Children!.Single().Value);
        Assert.Equal("层", root.Children![0].Children!.Single().Name);

        // SetLength makes the file one byte larger than the buffer without writing content. Such a
        // file is refused with an exception, not cut short.
        using (var fs = File.Create(path)) fs.SetLength(ThreadBuffer.BufferSize + 1);
        Assert.Throws<InvalidDataException>(() => YAML.Load(path));
    }

    [Fact]
    public void Write_replaces_the_file_without_a_byte_order_mark()
    {
        string path = _f.Dir["out.yaml"];
        // The old text is longer than the new, so a write that did not truncate would leave a tail
        // behind.
        File.WriteAllText(path, "old content that is longer");
        new YAML().Write(path, "名: 1\n");
        Assert.Equal(Encoding.UTF8.GetBytes("名: 1\n"), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Ids are matched as exact text, not as numbers: "4" is found, while "04" and " 4" fall back
    /// to "None", as an unknown id does.
    /// </summary>
    [Theory]
    [InlineData("1", "GameObject")]
    [InlineData("4", "Transform")]
    [InlineData("20", "Camera")]
    [InlineData("21", "Material")]
    [InlineData("108", "Light")]
    [InlineData("213", "Sprite")]
    [InlineData("1120", "LightingDataAsset")]
    [InlineData("0", "None")]
    [InlineData("04", "None")]
    [InlineData(" 4", "None")]
    [InlineData("99999", "None")]
    public void Class_names_by_id(string id, string name)
    {
        Assert.Equal(name, YAMLClassIDReference.GetClassIDReference(id));
    }

    [Fact]
    public void The_class_table_holds_the_whole_published_list()
    {
        Assert.True(YAMLClassIDReference.Count >= 236, "only " + YAMLClassIDReference.Count + " class IDs");
    }
}
