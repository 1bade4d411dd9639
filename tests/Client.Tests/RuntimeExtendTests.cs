/*
 * Checks the RuntimeExtend helpers for relative paths, queues, arrays and XML attributes, chiefly
 * at their edges: null, empty and no match. The path tests only build names under a TempDir and
 * never create the files, so the helpers must work from the text of a path.
 */
using System.Xml;

namespace EmberMarch.Client.Tests;

public class RuntimeExtendTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void File_and_directory_paths_relative_to_a_named_base()
    {
        string baseDir = _dir["Res"];
        string file = _dir["Res/ui/icons/a.png"];
        // File results have no trailing slash and directory results do. The base itself gives an
        // empty string, and a slash at the end of the base makes no difference.
        Assert.Equal("ui/icons/a.png", RuntimeExtend.GetFileRelativePath(file, baseDir));
        Assert.Equal("ui/icons/a.png", RuntimeExtend.GetFileRelativePath(file, baseDir + "/"));
        Assert.Equal("ui/icons/", RuntimeExtend.GetDirRelativePath(_dir["Res/ui/icons"], baseDir));
        Assert.Equal("", RuntimeExtend.GetDirRelativePath(baseDir, baseDir));
        Assert.Equal("a.png", RuntimeExtend.GetFileRelativePath(_dir["Res/a.png"], baseDir));
    }

    [Fact]
    public void File_match_is_by_name_only_and_without_a_match_starts_at_the_root()
    {
        // A directory of the same name elsewhere still counts as the base.
        Assert.Equal("x/f.txt", RuntimeExtend.GetFileRelativePath(_dir["A/Res/x/f.txt"], "/somewhere/else/Res"));

        // With no folder of the given name, the file variant returns the whole path, whereas the
        // directory variant gives an empty string.
        string full = Path.GetFullPath(_dir["q/f.txt"]).Replace('\\', '/');
        Assert.Equal(full, RuntimeExtend.GetFileRelativePath(full, "NoSuchName"));
    }

    [Theory]
    [InlineData(null, "b")]
    [InlineData("a/f.txt", null)]
    [InlineData("", "b")]
    public void Missing_arguments_give_empty(string? path, string? relative)
    {
        Assert.Equal("", RuntimeExtend.GetFileRelativePath(path, relative));
        Assert.Equal("", RuntimeExtend.GetDirRelativePath(path, relative));
    }

    [Fact]
    public void Directory_outside_the_base_gives_empty()
    {
        Assert.Equal("", RuntimeExtend.GetDirRelativePath(_dir["Other/x"], _dir["Res"]));
    }

    [Fact]
    public void TryDequeue_takes_the_head_or_reports_empty()
    {
        var q = new Queue<string>(["a", "b"]);
        // Called as a static method on purpose: Queue has its own TryDequeue, which q.TryDequeue
        // would pick instead of this helper.
        Assert.True(RuntimeExtend.TryDequeue(q, out var head));
        Assert.Equal("a", head);
        Assert.Single(q);
        q.Clear();
        Assert.False(RuntimeExtend.TryDequeue(q, out var none));
        Assert.Null(none);
        Assert.Empty(q);
    }

    [Fact]
    public void Find_and_FindAll_tolerate_missing_arrays()
    {
        int[] values = [3, 8, 5, 10];
        Assert.Equal(8, values.Find(v => v > 5));
        // No match gives the type's default, so for int a result of 0 may mean either a found zero
        // or nothing found.
        Assert.Equal(0, values.Find(v => v > 50));
        Assert.Null(((string[]?)null).Find(s => true));
        Assert.Equal([8, 10], values.FindAll(v => v % 2 == 0));
        Assert.Empty(((int[]?)null).FindAll(v => true));
    }

    [Fact]
    public void Connect_returns_the_same_array_when_there_is_nothing_to_add()
    {
        int[] a = [1, 2];
        // With nothing to add the input array itself comes back, so writing to the result also
        // changes the input; otherwise a new array is made.
        Assert.Same(a, a.Connect(null));
        var joined = a.Connect([3]);
        Assert.Equal([1, 2, 3], joined);
        Assert.NotSame(a, joined);
        Assert.Equal([3], ((int[]?)null).Connect([3]));
    }

    [Fact]
    public void HaveAttr_checks_by_name()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<a k=\"1\"/>");
        var attrs = doc.DocumentElement!.Attributes;
        Assert.True(attrs.HaveAttr("k"));
        // The name is matched with case, as XML names are case-sensitive.
        Assert.False(attrs.HaveAttr("K"));
        Assert.False(((XmlAttributeCollection?)null).HaveAttr("k"));
    }
}
