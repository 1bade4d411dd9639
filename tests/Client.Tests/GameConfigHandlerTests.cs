/*
 * Pins how GameConfigHandler maps a small XML document to typed properties: values are parsed when
 * a property is read, children are found by position, and setters rewrite attributes that already
 * exist. Make builds a handler from the shared Sample, often with one fragment replaced so that a
 * single key is broken, and Xml saves the handler and reads the text back to show what a setter
 * wrote. A handler can also wrap an XmlDocument that the caller keeps. Malformed XML fails at
 * construction, bad or missing values on access.
 */
using System.Xml;

namespace EmberMarch.Client.Tests;

public class GameConfigHandlerTests
{
    /// <summary>
    /// Tests patch this text with string.Replace, which silently does nothing when the fragment is
    /// absent, so an edit here must be matched in their search strings.
    /// </summary>
    private const string Sample = """
        <root>
          <version major_version="1" minor_version="4" build_version="2" />
          <deploy hostName="game.example" port="0080" type="3" ip="10.0.0.1" />
          <switches sdk_channel="ActualSDK" nativeLibTag="-7" show_sysinfo="TRUE" show_logwindow=" false "
                    res_scheme="AssetBundle" cdn_mode="Debug" />
        </root>
        """;

    private static GameConfigHandler Make(string xml = Sample) => new(xml);

    private static string Xml(GameConfigHandler h, string path)
    {
        h.Save(path);
        return File.ReadAllText(path);
    }

    [Fact]
    public void Reads_every_key_with_its_parsing_rules()
    {
        var h = Make();
        Assert.Equal(new ResourceVersion(1, 4, 2), h.BuildVersion);
        Assert.Equal("game.example", h.HostName);
        Assert.Equal("0080", h.Port);
        // Port returns the raw text "0080", while DeployIpAddr parses it as a number, so the
        // leading zeros disappear.
        Assert.Equal("game.example:80", h.DeployIpAddr);
        Assert.Equal(3, h.DeployType);
        Assert.Equal(ESDKChannel.ActualSDK, h.SdkChannel);
        Assert.Equal(-7, h.NativeLibTag);
        Assert.True(h.ShowSysInfo);
        Assert.False(h.ShowLogWindow);
        Assert.Equal(ELocalResourceScheme.AssetBundle, h.LocalResScheme);
        Assert.Equal(ECDNMode.Debug, h.CdnMode);
    }

    [Theory]
    [InlineData("2", ELocalResourceScheme.AssetBundleEncrypted)]
    [InlineData("0", ELocalResourceScheme.Resource)]
    [InlineData("AssetBundleEncrypted", ELocalResourceScheme.AssetBundleEncrypted)]
    public void Enum_accepts_exact_member_name_or_defined_number(string text, ELocalResourceScheme expected)
    {
        var h = Make(Sample.Replace("res_scheme=\"AssetBundle\"", $"res_scheme=\"{text}\""));
        Assert.Equal(expected, h.LocalResScheme);
    }

    [Theory]
    [InlineData("assetbundle")]
    [InlineData("7")]
    [InlineData("Resource, AssetBundle")]
    [InlineData("")]
    public void Enum_rejects_wrong_case_undefined_numbers_and_lists(string text)
    {
        // Enum.TryParse alone would accept "7" and a comma-separated list, so the handler needs a
        // stricter rule than that; the message must name the attribute.
        var h = Make(Sample.Replace("res_scheme=\"AssetBundle\"", $"res_scheme=\"{text}\""));
        var e = Assert.Throws<GameConfigException>(() => h.LocalResScheme);
        Assert.Contains("res_scheme", e.Message);
    }

    [Theory]
    [InlineData("major_version=\"1\"", "major_version=\"1.0\"", "BuildVersion")]
    [InlineData("type=\"3\"", "type=\"three\"", "DeployType")]
    [InlineData("show_sysinfo=\"TRUE\"", "show_sysinfo=\"yes\"", "ShowSysInfo")]
    [InlineData("port=\"0080\"", "port=\"http\"", "DeployIpAddr")]
    [InlineData(" nativeLibTag=\"-7\"", "", "NativeLibTag")]
    public void Unparsable_or_missing_values_fail_on_read(string from, string to, string accessor)
    {
        var h = Make(Sample.Replace(from, to));
        // The read is wrapped in a delegate so that it happens inside Assert.Throws. An accessor
        // name without its own arm falls through to NativeLibTag, which the last row uses.
        Func<object> read = accessor switch
        {
            "BuildVersion" => () => h.BuildVersion,
            "DeployType" => () => h.DeployType,
            "ShowSysInfo" => () => h.ShowSysInfo,
            "DeployIpAddr" => () => h.DeployIpAddr,
            _ => () => h.NativeLibTag,
        };
        Assert.Throws<GameConfigException>(read);
        // Only the broken key fails; the others still read.
        Assert.Equal(ECDNMode.Debug, h.CdnMode);
    }

    [Fact]
    public void A_comment_before_the_first_child_shifts_positions()
    {
        // The comment node takes position 0, which pushes version to 1 and deploy to 2, so each
        // property looks in the element before its own.
        var h = Make(Sample.Replace("<root>", "<root><!-- build info -->"));
        var e = Assert.Throws<GameConfigException>(() => h.BuildVersion);
        Assert.Contains("major_version", e.Message);
        // Child 1 is now the version element, which has no host name.
        Assert.Throws<GameConfigException>(() => h.HostName);
    }

    [Theory]
    [InlineData("<config><a/></config>", "root")]
    [InlineData("<root><a major_version=\"1\" minor_version=\"2\" build_version=\"3\"/></root>", "#2")]
    public void Missing_root_or_child_fails_with_a_clear_message(string xml, string expected)
    {
        var h = Make(xml);
        // CdnMode lives in the third child, index 2, so a root with a single child reports "#2" as
        // missing.
        var e = Assert.Throws<GameConfigException>(() => h.CdnMode);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Malformed_xml_fails_at_construction()
    {
        var e = Assert.Throws<GameConfigException>(() => Make("<root><a></root>"));
        Assert.IsType<XmlException>(e.InnerException);
    }

    [Fact]
    public void Setters_write_canonical_text()
    {
        using var dir = new TempDir();
        var h = Make();
        h.ShowSysInfo = false;
        h.ShowLogWindow = true;
        h.CdnMode = ECDNMode.Release;
        h.NativeLibTag = 42;
        h.BuildVersion = new ResourceVersion(2, 0, -1);
        string xml = Xml(h, dir["c.xml"]);
        // The sample has "TRUE" here, but the setter writes the .NET spelling of the Boolean,
        // whatever case was there before.
        Assert.Contains("show_sysinfo=\"False\"", xml);
        Assert.Contains("show_logwindow=\"True\"", xml);
        Assert.Contains("cdn_mode=\"Release\"", xml);
        Assert.Contains("nativeLibTag=\"42\"", xml);
        Assert.Contains("major_version=\"2\" minor_version=\"0\" build_version=\"-1\"", xml);
        Assert.Equal(new ResourceVersion(2, 0, -1), h.BuildVersion);
    }

    [Fact]
    public void Setting_DeployIpAddr_writes_ip_and_leaves_the_read_value_alone()
    {
        using var dir = new TempDir();
        var h = Make();
        h.DeployIpAddr = "192.168.1.9";
        // The getter joins hostName and port while the setter targets the ip attribute, so a value
        // that is written does not come back on read.
        Assert.Equal("game.example:80", h.DeployIpAddr);
        Assert.Contains("ip=\"192.168.1.9\"", Xml(h, dir["c.xml"]));
    }

    [Fact]
    public void A_setter_never_creates_a_missing_attribute_and_leaves_the_document_unchanged()
    {
        using var dir = new TempDir();
        var h = Make(Sample.Replace(" ip=\"10.0.0.1\"", "").Replace(" build_version=\"2\"", ""));
        string before = Xml(h, dir["before.xml"]);
        Assert.Throws<GameConfigException>(() => h.DeployIpAddr = "1.2.3.4");
        Assert.Throws<GameConfigException>(() => h.BuildVersion = new ResourceVersion(9, 9, 9));
        // The major and minor attributes still exist and could have been written before the
        // missing build attribute was noticed. Equal text shows that the setter fails before it
        // changes any of them.
        Assert.Equal(before, Xml(h, dir["after.xml"]));
        // A number outside the enum is a caller's mistake rather than a fault in the document,
        // hence the different exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.CdnMode = (ECDNMode)9);
    }

    [Fact]
    public void Shares_a_given_document_and_reads_it_live()
    {
        var doc = new XmlDocument();
        doc.LoadXml(Sample);
        var h = new GameConfigHandler(doc);
        // Index 2 is the switches element, because LoadXml drops the whitespace between elements
        // by default. The handler must see the change without being rebuilt.
        doc.DocumentElement!.ChildNodes[2]!.Attributes!["cdn_mode"]!.Value = "None";
        Assert.Equal(ECDNMode.None, h.CdnMode);
        h.HostName = "other";
        Assert.Equal("other", doc.DocumentElement.ChildNodes[1]!.Attributes!["hostName"]!.Value);
    }

    [Fact]
    public void Save_creates_the_directory_writes_indented_and_round_trips()
    {
        using var dir = new TempDir();
        string path = dir["nested/deeper/gameconfig.xml"];
        // With the line breaks flattened to spaces, the indentation found below can only come from
        // Save.
        var h = Make(Sample.ReplaceLineEndings(" "));
        h.Save(path);
        byte[] raw = File.ReadAllBytes(path);
        // 0xEF is the first byte of the UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, raw[0]);
        string text = File.ReadAllText(path);
        Assert.Contains("\n  <deploy", text.Replace("\r\n", "\n"));
        var back = new GameConfigHandler(text);
        Assert.Equal(h.BuildVersion, back.BuildVersion);
        Assert.Equal(h.DeployIpAddr, back.DeployIpAddr);
        Assert.Equal(h.LocalResScheme, back.LocalResScheme);
    }
}
