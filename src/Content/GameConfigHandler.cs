using System.Globalization;
using System.Text;
using System.Xml;

namespace EmberMarch.Client;

/// <summary>
/// The local game configuration. Every accessor goes to the document on each call, so edits made
/// through a shared document or by scripts are seen at once. Nothing has a default: a missing node,
/// a missing attribute or a value that does not parse throws <see cref="GameConfigException"/>.
/// </summary>
public class GameConfigHandler
{
    private const int VersionNode = 0;
    private const int DeployNode = 1;
    private const int SwitchNode = 2;

    private readonly XmlDocument _xmlDoc;

    public GameConfigHandler(string xmlText)
    {
        ArgumentNullException.ThrowIfNull(xmlText);
        _xmlDoc = new XmlDocument();
        try
        {
            _xmlDoc.LoadXml(xmlText);
        }
        catch (XmlException e)
        {
            throw new GameConfigException("game config is not well-formed XML: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            // the reader refuses some declarations this way, e.g. version="1.0b"
            throw new GameConfigException("game config is not well-formed XML: " + e.Message, e);
        }
    }

    public GameConfigHandler(XmlDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _xmlDoc = document;
    }

    public ResourceVersion BuildVersion
    {
        get => new(
            ReadInt(VersionNode, "major_version"),
            ReadInt(VersionNode, "minor_version"),
            ReadInt(VersionNode, "build_version"));
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Look all three up first so a missing one leaves the document untouched.
            var major = Attr(VersionNode, "major_version");
            var minor = Attr(VersionNode, "minor_version");
            var build = Attr(VersionNode, "build_version");
            major.Value = value.Major.ToString(CultureInfo.InvariantCulture);
            minor.Value = value.Minor.ToString(CultureInfo.InvariantCulture);
            build.Value = value.Build.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Reads "host:port" with the port normalised to decimal; writes the separate "ip" attribute.</summary>
    public string DeployIpAddr
    {
        get => string.Format(CultureInfo.InvariantCulture, "{0}:{1}",
            Attr(DeployNode, "hostName").Value, ReadInt(DeployNode, "port"));
        set => WriteText(DeployNode, "ip", value);
    }

    public string HostName
    {
        get => Attr(DeployNode, "hostName").Value;
        set => WriteText(DeployNode, "hostName", value);
    }

    public string Port
    {
        get => Attr(DeployNode, "port").Value;
        set => WriteText(DeployNode, "port", value);
    }

    public int DeployType
    {
        get => ReadInt(DeployNode, "type");
        set => WriteText(DeployNode, "type", value.ToString(CultureInfo.InvariantCulture));
    }

    public int NativeLibTag
    {
        get => ReadInt(SwitchNode, "nativeLibTag");
        set => WriteText(SwitchNode, "nativeLibTag", value.ToString(CultureInfo.InvariantCulture));
    }

    public bool ShowSysInfo
    {
        get => ReadBool(SwitchNode, "show_sysinfo");
        set => WriteText(SwitchNode, "show_sysinfo", value.ToString());
    }

    public bool ShowLogWindow
    {
        get => ReadBool(SwitchNode, "show_logwindow");
        set => WriteText(SwitchNode, "show_logwindow", value.ToString());
    }

    public ESDKChannel SdkChannel
    {
        get => ReadEnum<ESDKChannel>(SwitchNode, "sdk_channel");
        set => WriteEnum(SwitchNode, "sdk_channel", value);
    }

    public ELocalResourceScheme LocalResScheme
    {
        get => ReadEnum<ELocalResourceScheme>(SwitchNode, "res_scheme");
        set => WriteEnum(SwitchNode, "res_scheme", value);
    }

    public ECDNMode CdnMode
    {
        get => ReadEnum<ECDNMode>(SwitchNode, "cdn_mode");
        set => WriteEnum(SwitchNode, "cdn_mode", value);
    }

    /// <summary>An attribute of an optional element directly under "root", or null when either is absent.</summary>
    public string? OptionalSetting(string element, string attribute) =>
        _xmlDoc["root"]?[element]?.Attributes?[attribute]?.Value;

    /// <summary>Sets an attribute of an optional element directly under "root", adding the element last when it is absent (the required ones are read by position).</summary>
    public void SetOptionalSetting(string element, string attribute, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var root = _xmlDoc["root"] ?? throw new GameConfigException("game config has no root element");
        if (root[element] is not { } node) node = (XmlElement)root.AppendChild(_xmlDoc.CreateElement(element))!;
        node.SetAttribute(attribute, value);
    }

    /// <summary>Writes the whole document, indented, creating the target directory when needed.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var writer = XmlWriter.Create(path, settings);
        _xmlDoc.Save(writer);
    }

    private XmlNode Child(int index)
    {
        var root = _xmlDoc["root"]
            ?? throw new GameConfigException("game config has no \"root\" element");
        // Children are addressed by position, counting every node kind: a comment in front shifts them.
        if (index >= root.ChildNodes.Count)
            throw new GameConfigException($"game config \"root\" has no child node #{index} (it has {root.ChildNodes.Count})");
        return root.ChildNodes[index]!;
    }

    private XmlAttribute Attr(int index, string name)
    {
        var node = Child(index);
        return node.Attributes?[name]
            ?? throw new GameConfigException($"game config child node #{index} <{node.Name}> has no attribute \"{name}\"");
    }

    private void WriteText(int index, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Attr(index, name).Value = value;
    }

    private int ReadInt(int index, string name)
    {
        string text = Attr(index, name).Value;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw Unparsable(index, name, text, "a decimal integer");
        return value;
    }

    private bool ReadBool(int index, string name)
    {
        string text = Attr(index, name).Value;
        if (!bool.TryParse(text, out bool value))
            throw Unparsable(index, name, text, "true or false");
        return value;
    }

    private T ReadEnum<T>(int index, string name) where T : struct, Enum
    {
        string text = Attr(index, name).Value;
        // Only a single member name or a defined member number: flag lists and stray numbers are errors.
        if (text.Contains(',') || !Enum.TryParse(text, ignoreCase: false, out T value) || !Enum.IsDefined(value))
            throw Unparsable(index, name, text, "one of " + string.Join(", ", Enum.GetNames<T>()));
        return value;
    }

    private void WriteEnum<T>(int index, string name, T value) where T : struct, Enum
    {
        if (!Enum.IsDefined(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"not a member of {typeof(T).Name}");
        WriteText(index, name, value.ToString());
    }

    private static GameConfigException Unparsable(int index, string name, string text, string expected) =>
        new($"game config attribute \"{name}\" of child node #{index} holds \"{text}\", expected {expected}");
}
