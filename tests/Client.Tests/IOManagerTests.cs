/*
 * Checks the file helpers of IOManager against real files in a temp folder. xUnit builds a new
 * instance of the class for each test case, so each case has its own TempDir, which Dispose
 * releases together with the static resource loader. Several tests compare raw bytes as well as
 * decoded text, because a byte order mark or a changed encoding would not show in the text alone.
 * The remaining tests pin which helpers create missing folders, which overwrite, and which
 * exception a failure produces.
 */
using System.Security.Cryptography;
using System.Text;

namespace EmberMarch.Client.Tests;

public class IOManagerTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        // The loader is static and would otherwise stay in place for later tests.
        IOManager.ResourceTextLoader = null;
        _dir.Dispose();
    }

    [Fact]
    public void MakeSureDir_treats_the_path_as_a_file_path()
    {
        // Everything up to the last separator is taken as the folder: "a/b/" creates a/b, while
        // "c/d" creates only c and leaves d to be a file name.
        IOManager.MakeSureDir(_dir["a/b/"]);
        Assert.True(Directory.Exists(_dir["a/b"]));

        IOManager.MakeSureDir(_dir["c/d"]);
        Assert.True(Directory.Exists(_dir["c"]));
        Assert.False(Directory.Exists(_dir["c/d"]));
    }

    [Fact]
    public void SaveString_round_trips_without_a_byte_order_mark()
    {
        string path = _dir["s.txt"];
        const string text = "行走 — ok\nline2";
        IOManager.SaveString(path, text);
        Assert.Equal(text, IOManager.GetTxt(path));
        // The text holds non-ASCII characters, and GetBytes adds no mark, so equal bytes prove
        // both the UTF-8 encoding and the missing mark.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));

        IOManager.SaveFile(path, "x");
        Assert.Equal("x", IOManager.GetTxt(path));
    }

    [Fact]
    public void Readers_detect_a_byte_order_mark_and_GetByte_drops_it()
    {
        string path = _dir["bom.txt"];
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        Assert.Equal("héllo", IOManager.GetTxt(path));
        // Nine bytes are on disk and six come back: the three-byte mark is gone and é still takes
        // two bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), IOManager.GetByte(path));
        using (var reader = IOManager.GetTextReader(path))
            Assert.Equal("héllo", reader.ReadToEnd());

        // GetBytes does not emit a mark, so the UTF-16 preamble is put in front by hand to give
        // the reader something to detect.
        File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("wide")).ToArray());
        Assert.Equal("wide", IOManager.GetTxt(path));
    }

    [Fact]
    public void Missing_files_empty_for_GetTxt_errors_elsewhere()
    {
        string missing = _dir["none.txt"];
        // A caller of GetTxt cannot tell a missing file from an empty one.
        Assert.Equal("", IOManager.GetTxt(missing));
        Assert.Throws<FileNotFoundException>(() => IOManager.GetByte(missing));
        // SaveFile expects the folder to exist, unlike SaveByte, which creates the parents.
        Assert.Throws<DirectoryNotFoundException>(() => IOManager.SaveFile(_dir["no/dir.txt"], "x"));
    }

    [Fact]
    public void SaveByte_creates_parents_and_writes_bytes_unchanged()
    {
        // 0xFF is not valid UTF-8 and the mark bytes sit in the middle, so a detour through text
        // would change the data.
        byte[] data = [0, 0xFF, 0xEF, 0xBB, 0xBF, 10];
        string path = _dir["x/y/z.bin"];
        IOManager.SaveByte(path, data);
        Assert.Equal(data, File.ReadAllBytes(path));
        // Writing one byte over six shows that the old content is replaced and not merely
        // overwritten at the start.
        IOManager.SaveByte(path, [1]);
        Assert.Equal([1], File.ReadAllBytes(path));
    }

    [Fact]
    public void CopyFile_creates_the_target_folder_and_overwrites()
    {
        File.WriteAllText(_dir["src.txt"], "new");
        string dest = _dir["out/copy.txt"];
        IOManager.CopyFile(_dir["src.txt"], dest);
        File.WriteAllText(_dir["src.txt"], "newer");
        IOManager.CopyFile(_dir["src.txt"], dest);
        Assert.Equal("newer", File.ReadAllText(dest));
    }

    [Theory]
    [InlineData("dest")]
    [InlineData("dest/")]
    public void CopyDirectory_copies_the_tree_into_a_new_destination(string dest)
    {
        Directory.CreateDirectory(_dir["src/sub/deep"]);
        File.WriteAllText(_dir["src/top.txt"], "1");
        File.WriteAllText(_dir["src/sub/deep/leaf.txt"], "2");
        // The destination must not exist yet, so that the first copy shows it being created; the
        // second copy then covers overwriting.
        Assert.False(Directory.Exists(_dir["dest"]));

        IOManager.CopyDirectory(_dir["src"], _dir[dest]);
        Assert.Equal("1", File.ReadAllText(_dir["dest/top.txt"]));
        Assert.Equal("2", File.ReadAllText(_dir["dest/sub/deep/leaf.txt"]));

        File.WriteAllText(_dir["src/top.txt"], "3");
        IOManager.CopyDirectory(_dir["src"], _dir[dest]);
        Assert.Equal("3", File.ReadAllText(_dir["dest/top.txt"]));
    }

    [Fact]
    public void CopyDirectory_refuses_to_copy_into_its_own_subtree()
    {
        Directory.CreateDirectory(_dir["src"]);
        File.WriteAllText(_dir["src/a.txt"], "a");
        Assert.Throws<IOException>(() => IOManager.CopyDirectory(_dir["src"], _dir["src/inner"]));
        // The refusal has to come before any folder is made, or the copy would leave an empty
        // inner folder in the source.
        Assert.False(Directory.Exists(_dir["src/inner"]));
    }

    [Fact]
    public void CleanDirectory_empties_but_keeps_the_folder_and_fails_on_a_missing_one()
    {
        string dir = _dir["clean"];
        Directory.CreateDirectory(Path.Combine(dir, "sub", "deep"));
        File.WriteAllText(Path.Combine(dir, "sub", "deep", "f.txt"), "x");
        File.WriteAllText(Path.Combine(dir, "g.txt"), "y");

        IOManager.CleanDirectory(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        // Cleaning a folder that is already empty succeeds; only a missing one is an error.
        IOManager.CleanDirectory(dir);
        Assert.Throws<DirectoryNotFoundException>(() => IOManager.CleanDirectory(_dir["missing"]));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_is_32_lower_case_hex_digits(string input, string expected)
    {
        byte[] data = Encoding.ASCII.GetBytes(input);
        Assert.Equal(expected, IOManager.GetMD5HashByStream(data));

        string path = _dir["m.bin"];
        File.WriteAllBytes(path, data);
        using var stream = File.OpenRead(path);
        Assert.Equal(expected, IOManager.GetMD5HashByStream(stream));
    }

    [Fact]
    public void Md5_of_a_stream_starts_at_its_position_and_failures_are_wrapped()
    {
        byte[] data = RandomNumberGenerator.GetBytes(1000);
        string path = _dir["m.bin"];
        File.WriteAllBytes(path, data);
        using (var stream = File.OpenRead(path))
        {
            stream.Position = 300;
            // With the position at 300, the hash covers the remaining 700 of 1000 bytes, so the
            // stream is not rewound first.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data.AsSpan(300))), IOManager.GetMD5HashByStream(stream));
        }

        // The cast picks the byte array overload, as a bare null would fit the stream overload
        // too.
        var e = Assert.Throws<Exception>(() => IOManager.GetMD5HashByStream((byte[])null!));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
        var closed = File.OpenRead(path);
        closed.Dispose();
        e = Assert.Throws<Exception>(() => IOManager.GetMD5HashByStream(closed));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
        Assert.NotNull(e.InnerException);
        // The message is the fixed prefix followed by the text of the inner exception, which is
        // kept as well.
        Assert.EndsWith(e.InnerException.Message, e.Message);
    }

    [Fact]
    public void GetResourceTxt_goes_through_the_configured_loader()
    {
        IOManager.ResourceTextLoader = null;
        var unset = Assert.Throws<InvalidOperationException>(() => IOManager.GetResourceTxt("GameConfig/gameconfig"));
        Assert.Contains("ResourceTextLoader", unset.Message);

        // A loader that returns null means the resource is missing, which is reported differently
        // from having no loader at all.
        IOManager.ResourceTextLoader = p => p == "GameConfig/gameconfig" ? "<root/>" : null;
        Assert.Equal("<root/>", IOManager.GetResourceTxt("GameConfig/gameconfig"));
        var missing = Assert.Throws<FileNotFoundException>(() => IOManager.GetResourceTxt("Nope"));
        Assert.Contains("Nope", missing.Message);
    }
}
