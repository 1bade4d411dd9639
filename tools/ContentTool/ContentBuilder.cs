using System.Text;
using System.Text.Json;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Turns a content folder into the built-in resources and the streaming bundle folder.
/// Content is laid out by resource path: "UI/Bag/icon.png" is the resource "UI/Bag/icon".
/// Special places: GameConfig/gameconfig.xml (always built in, its res_scheme set to the scheme),
/// SpriteAtlas/NAME/*.png, *.tileart (tile images painted from a recipe), *.iconart (icons of open
/// icon sets rasterised from a recipe) and *.uiart (UI skin pieces with their slice borders, painted
/// from a recipe), packed into the atlas
/// NAME + "atlas", *.scene (scene documents),
/// *.tilemap (tile maps; CSV layer files they name are read into them), *.synth (sound recipes, each
/// entry made into a WAV clip in its folder),
/// bundle-deps.json (optional: bundle name to the bundles it depends on).
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>The leading block of every bundle file under the encrypted scheme (18 bytes).</summary>
    public static readonly byte[] EncryptedPrefix = Encoding.ASCII.GetBytes("EMBERMARCH-ENC-v1\0");

    private readonly string _content;
    private readonly string _out;
    private readonly ELocalResourceScheme _scheme;
    private readonly List<string> _report = new();

    public ContentBuilder(string contentDir, string outDir, ELocalResourceScheme scheme)
    {
        _content = Path.GetFullPath(contentDir);
        _out = Path.GetFullPath(outDir);
        _scheme = scheme;
        if (EncryptedPrefix.Length != BundleLayout.EncryptedHeaderLength) throw new InvalidOperationException("encrypted prefix length");
    }

    public IReadOnlyList<string> Report => _report;

    /// <summary>When set, the built configuration's manifest_public_key: the client then only takes content signed with its key.</summary>
    public string? ManifestPublicKey { get; init; }
    public string ResourcesDir => Path.Combine(_out, "Resources");
    public string BundleDir => Path.Combine(_out, "Packaged", "assetbundle");

    /// <summary>The folder of fetched icon sets (SET/icons.json) that .iconart recipes draw from; null: none.</summary>
    public string? IconSetsDir { get; init; } = IconArt.DefaultSetsDir();

    private sealed record Item(string ResPath, AssetKind Kind, byte[] Data, string SourceFile);

    public void Build()
    {
        if (!Directory.Exists(_content)) throw new DirectoryNotFoundException($"content folder not found: {_content}");
        string configFile = Path.Combine(_content, PathManager.GameConfigPath + PathManager.GameConfigExtension);
        if (!File.Exists(configFile)) throw new FileNotFoundException($"the content has no {PathManager.GameConfigPath}{PathManager.GameConfigExtension}", configFile);

        // Fresh output folders, so a bundle removed from the content does not linger.
        if (Directory.Exists(ResourcesDir)) Directory.Delete(ResourcesDir, true);
        if (Directory.Exists(BundleDir)) Directory.Delete(BundleDir, true);
        Directory.CreateDirectory(ResourcesDir);

        var config = new GameConfigHandler(File.ReadAllText(configFile)) { LocalResScheme = _scheme };
        if (ManifestPublicKey is not null) config.SetOptionalSetting("update", "manifest_public_key", ManifestPublicKey);

        var items = Collect();
        if (_scheme == ELocalResourceScheme.Resource) WriteResources(items);
        else WriteBundles(items);
        PackagedDatabases.Build(_content, _out, _report);

        // the configuration names the build last, by a digest of everything else it wrote
        string id = BuildIdentity.Compute(new[] { ResourcesDir, Path.Combine(_out, PackagedDatabases.Folder) }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Select(f => (Path.GetRelativePath(_out, f), File.ReadAllBytes(f))));
        config.SetOptionalSetting(BuildIdentity.Element, BuildIdentity.IdAttribute, id);
        config.Save(Path.Combine(ResourcesDir, PathManager.GameConfigPath + PathManager.GameConfigExtension));
        _report.Add("build " + id);
    }

    private List<Item> Collect()
    {
        var items = new List<Item>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        string atlasRoot = Path.Combine(_content, PathManager.AtlasPath.TrimEnd('/'));
        // tile maps first: the CSV layer files they take in are no assets of their own
        var tileMaps = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var layerFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(_content, "*.tilemap", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            tileMaps[file] = TileMapSource.Build(file, out var csvFiles);
            layerFiles.UnionWith(csvFiles);
        }
        foreach (var file in Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (layerFiles.Contains(Path.GetFullPath(file))) continue;
            if (file.EndsWith(".synth", StringComparison.Ordinal))
            {
                // sounds made from a recipe: each its own clip in the recipe's folder
                string folder = Path.GetDirectoryName(Path.GetRelativePath(_content, file))!.Replace('\\', '/');
                foreach (var (name, wav) in SoundSynth.Build(file))
                {
                    string clipPath = (folder.Length > 0 ? folder + "/" : "") + name;
                    if (!seen.TryAdd(clipPath, Path.GetRelativePath(_content, file))) throw new InvalidDataException($"{file} makes {clipPath}, which {seen[clipPath]} has too");
                    items.Add(new Item(clipPath, AssetKind.AudioClip, wav, clipPath + ".wav"));
                }
                continue;
            }
            string rel = Path.GetRelativePath(_content, file).Replace('\\', '/');
            if (rel == PathManager.GameConfigPath + PathManager.GameConfigExtension || rel == "bundle-deps.json") continue;
            if (IsUnder(file, atlasRoot)) continue;
            if (IsUnder(file, Path.Combine(_content, PackagedDatabases.Folder))) continue;
            var kind = AssetDecoder.KindOfExtension(Path.GetExtension(file));
            if (kind is null) { _report.Add($"skipped {rel}: not an asset kind"); continue; }
            string resPath = rel[..^Path.GetExtension(rel).Length];
            if (!seen.TryAdd(resPath, rel)) throw new InvalidDataException($"{rel} and {seen[resPath]} have the same resource path {resPath}");
            items.Add(new Item(resPath, kind.Value, tileMaps.TryGetValue(file, out var map) ? map : File.ReadAllBytes(file), rel));
        }
        if (Directory.Exists(atlasRoot))
            foreach (var dir in Directory.EnumerateDirectories(atlasRoot).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(dir);
                string tag = name + PathManager.AtlasPostfix;
                items.Add(new Item(PathManager.AtlasPath + tag, AssetKind.SpriteAtlas, AtlasPacker.Pack(tag, dir, IconSetsDir, _report.Add), PathManager.AtlasPath + name + "/"));
            }
        return items;
    }

    private static bool IsUnder(string file, string dir) =>
        file.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || file.StartsWith(dir + "/", StringComparison.Ordinal);

    private static string Extension(AssetKind kind, string source) => kind switch
    {
        AssetKind.SpriteAtlas => ".spriteatlas",
        _ => Path.GetExtension(source),
    };

    private void WriteResources(List<Item> items)
    {
        foreach (var item in items)
        {
            string path = Path.Combine(ResourcesDir, item.ResPath + Extension(item.Kind, item.SourceFile));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, item.Data);
        }
        _report.Add($"{items.Count} assets into {ResourcesDir}");
    }

    private void WriteBundles(List<Item> items)
    {
        Directory.CreateDirectory(BundleDir);
        var bundles = new SortedDictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        AssetBundleWriter Writer(string name) => bundles.TryGetValue(name, out var w) ? w : bundles[name] = new AssetBundleWriter(name);

        foreach (var item in items)
        {
            if (item.Kind == AssetKind.Scene)
            {
                string sceneName = Path.GetFileName(item.ResPath);
                Writer(BundleNaming.GetSceneBundleName(sceneName)).AddScene(item.ResPath + ".scene", item.Data);
                continue;
            }
            string bundle = BundleNaming.GetBundleNameFromPath(item.ResPath);
            if (bundle.Length == 0) { _report.Add($"skipped {item.SourceFile}: a file at the top of the content has no bundle"); continue; }
            Writer(bundle).Add(BundleNaming.GetAssetName(item.ResPath), item.Kind, item.Data);
        }

        var deps = ReadDependencies(bundles.Keys);
        foreach (var (name, writer) in bundles)
            WriteBundle(BundleNaming.GetBundleFullName(name), writer.ToArray());
        var manifest = AssetDecoder.EncodeManifest(bundles.Keys.Select(b => new KeyValuePair<string, string[]>(
            BundleNaming.GetBundleFullName(b), (deps.TryGetValue(b, out var d) ? d : []).Select(BundleNaming.GetBundleFullName).ToArray())));
        WriteBundle("assetbundle", new AssetBundleWriter("assetbundle").Add("AssetBundleManifest", AssetKind.Manifest, manifest).ToArray());
        _report.Add($"{bundles.Count} bundles and the manifest into {BundleDir}");
    }

    private Dictionary<string, string[]> ReadDependencies(IEnumerable<string> known)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string file = Path.Combine(_content, "bundle-deps.json");
        if (!File.Exists(file)) return result;
        var names = known.ToHashSet(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var list = p.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            foreach (var n in list.Prepend(p.Name))
                if (!names.Contains(n)) throw new InvalidDataException($"bundle-deps.json names the bundle '{n}', which the content does not make");
            result[p.Name] = list;
        }
        return result;
    }

    private void WriteBundle(string fileName, byte[] bytes)
    {
        string path = Path.Combine(BundleDir, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        if (_scheme == ELocalResourceScheme.AssetBundleEncrypted) fs.Write(EncryptedPrefix);
        fs.Write(bytes);
    }
}

/// <summary>Packs the images of a folder into one atlas texture: shelf by shelf, tallest first, 2 px apart.</summary>
public static class AtlasPacker
{
    private const int Padding = 2;

    public static byte[] Pack(string tag, string dir) => Pack(tag, dir, IconArt.DefaultSetsDir(), Console.Error.WriteLine);

    /// <summary>iconSets: the folder of fetched icon sets; warn: the line for each set that is missing.</summary>
    public static byte[] Pack(string tag, string dir, string? iconSets, Action<string> warn)
    {
        var images = new List<(string Name, int W, int H, byte[] Rgba)>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.png").Order(StringComparer.Ordinal))
        {
            if (!ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba))
                throw new InvalidDataException($"{file} is not an image");
            images.Add((Path.GetFileNameWithoutExtension(file), w, h, rgba));
        }
        // tiles and icons painted from recipes join the folder's images
        var painted = Directory.EnumerateFiles(dir, "*.tileart").Order(StringComparer.Ordinal).Select(f => (f, TileArt.Paint(f)))
            .Concat(Directory.EnumerateFiles(dir, "*.iconart").Order(StringComparer.Ordinal).Select(f => (f, IconArt.Paint(f, iconSets, warn))));
        foreach (var (file, paintedSprites) in painted)
            foreach (var sprite in paintedSprites)
            {
                if (images.Any(i => i.Name == sprite.Name)) throw new InvalidDataException($"{file} paints '{sprite.Name}', which the folder has already");
                images.Add(sprite);
            }
        // and the UI skin's pieces, each with the border a sliced image keeps
        var borders = new Dictionary<string, Insets>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*.uiart").Order(StringComparer.Ordinal))
            foreach (var piece in UiArt.Paint(file))
            {
                if (images.Any(i => i.Name == piece.Name)) throw new InvalidDataException($"{file} paints '{piece.Name}', which the folder has already");
                images.Add((piece.Name, piece.W, piece.H, piece.Rgba));
                if (piece.Border is not null) borders[piece.Name] = piece.Border;
            }
        if (images.Count == 0) throw new InvalidDataException($"the atlas folder {dir} holds no images");

        int area = images.Sum(i => (i.W + Padding) * (i.H + Padding));
        int width = Math.Max(images.Max(i => i.W + Padding), (int)Math.Ceiling(Math.Sqrt(area)));
        var placed = new List<(string Name, int X, int Y, int W, int H, byte[] Rgba)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var img in images.OrderByDescending(i => i.H).ThenBy(i => i.Name, StringComparer.Ordinal))
        {
            if (x + img.W > width) { x = 0; y += shelf + Padding; shelf = 0; }
            placed.Add((img.Name, x, y, img.W, img.H, img.Rgba));
            x += img.W + Padding;
            shelf = Math.Max(shelf, img.H);
        }
        int height = y + shelf;
        var pixels = new byte[width * height * 4];
        foreach (var p in placed)
            for (int row = 0; row < p.H; row++)
                Buffer.BlockCopy(p.Rgba, row * p.W * 4, pixels, ((p.Y + row) * width + p.X) * 4, p.W * 4);
        var sprites = placed.OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => new SpriteAtlas.PackedSprite(p.Name, new Rect(p.X, p.Y, p.W, p.H), new Vector2(0.5f, 0.5f), 100f, borders.GetValueOrDefault(p.Name)));
        return AssetDecoder.EncodeAtlas(tag, sprites, ImageCodec.EncodePng(width, height, pixels));
    }
}
