/*
 * Checks a content folder before a build and collects every problem it finds instead of stopping
 * at the first. Run lists the files, has Index record which assets and atlas sprites exist, then
 * sends each file by its extension to a check that appends to one shared problem list. Prefabs and
 * scenes get the deepest check: a first pass gathers ids, a second walks each component's fields,
 * matching JSON values against .NET types by recursion and resolving references through the ids
 * and the index. Report wraps this for a caller, printing the problems and a summary. Results
 * build up in the instance and are not reset, so each instance should be run once, and its counts
 * and problems read only afterwards.
 */
using System.Text.Json;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// What a build checks before it writes anything: every Lua file compiles, every JSON file parses, and every
/// prefab, scene and material names known component types and fields with values of the right type and
/// references that resolve. Each problem names the file, line and column, so an author can jump to it.
/// </summary>
public sealed class ContentCheck
{
    public sealed record Problem(string File, int Line, int Column, string Message)
    {
        public override string ToString() => Column > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}:{Line}: {Message}";
    }

    private readonly string _content;
    private readonly Func<string, string> _display;
    private readonly List<Problem> _problems = new();
    /// <summary>
    /// Maps a content-relative path without its extension to the kind of asset found there. Index
    /// fills it before any check runs. Lookups are case-sensitive, so a reference that differs only
    /// in case does not resolve.
    /// </summary>
    private readonly Dictionary<string, AssetKind> _kinds = new(StringComparer.Ordinal);
    private IEnumerable<string> Resources => _kinds.Keys;
    /// <summary>
    /// Maps an atlas tag, which is the atlas folder name plus PathManager.AtlasPostfix, to the
    /// names of the sprites in that folder.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _atlases = new(StringComparer.Ordinal);

    /// <summary>
    /// The counters go up when a check starts, before the file is parsed, so broken files are
    /// counted too.
    /// </summary>
    public int LuaFiles { get; private set; }
    public int JsonFiles { get; private set; }
    public int Documents { get; private set; }
    public int Materials { get; private set; }
    public IReadOnlyList<Problem> Problems => _problems;

    /// <summary>
    /// Runs once, before the first instance is made or static member used, so the component types
    /// are registered by the time CheckDocument looks one up.
    /// </summary>
    static ContentCheck()
    {
        // the component types a document may name are those the running client knows
        ClientContentTypes.Register();
        FxContentTypes.Register();
    }

    /// <param name="display">How a content-relative path is shown in a message (the file the author edits).</param>
    public ContentCheck(string contentDir, Func<string, string>? display = null)
    {
        _content = Path.GetFullPath(contentDir);
        _display = display ?? (rel => rel);
    }

    /// <summary>
    /// Checks the content a build reads (<paramref name="merged"/>: content with the overlay laid over it), naming each
    /// file by the folder it came from; problems go to <paramref name="errors"/>, the summary line after them.
    /// </summary>
    public static bool Report(string content, string? overlay, string merged, TextWriter output, TextWriter errors)
    {
        // The files checked are the merged copies, but the author edits the sources. A message
        // therefore names the overlay's file if the overlay has one at that relative path, since
        // that is the one laid on top, and the content folder's file otherwise.
        var check = new ContentCheck(merged, rel =>
            Path.Combine(overlay is not null && File.Exists(Path.Combine(overlay, rel)) ? overlay : content, rel).Replace('\\', '/'));
        // Run has to come first: Problems and Summary only show what has been gathered so far.
        bool ok = check.Run();
        foreach (var p in check.Problems) errors.WriteLine(p);
        (ok ? output : errors).WriteLine(check.Summary + (ok ? "" : "; nothing was built (--no-check builds anyway)"));
        return ok;
    }

    public string Summary =>
        $"checked {LuaFiles} Lua files, {JsonFiles} JSON files, {Documents} prefabs and scenes, {Materials} materials: " +
        (_problems.Count == 0 ? "no problems" : $"{_problems.Count} problem{(_problems.Count == 1 ? "" : "s")}");

    public bool Run()
    {
        // Paths use forward slashes because the index keys and the folder prefixes are compared
        // that way. The ordinal sort gives the same message order on every machine, and also
        // decides which file keeps a resource name in Index.
        var files = Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_content, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // The whole index must exist before the first check, because a document may name an asset
        // whose file comes later in the list.
        Index(files);
        // One Lua state serves all the scripts. They are only compiled, never run, so no libraries
        // are opened.
        using var lua = new KeraLua.Lua(openLibs: false);
        foreach (var rel in files)
        {
            switch (Path.GetExtension(rel).ToLowerInvariant())
            {
                case ".lua": CheckLua(lua, rel); break;
                case ".json": CheckJson(rel); break;
                case ".prefab" or ".scene": CheckDocument(rel); break;
                case ".mat": CheckMaterial(rel); break;
                // Other .txt files are not checked, only those in the migrations folder.
                case ".txt" when rel.StartsWith(SQLiteMigrations.Folder, StringComparison.Ordinal): CheckMigrations(rel); break;
            }
        }
        return _problems.Count == 0;
    }

    private void Index(List<string> files)
    {
        string atlasRoot = PathManager.AtlasPath;
        foreach (var rel in files)
        {
            if (rel.StartsWith(atlasRoot, StringComparison.Ordinal))
            {
                // Exactly two parts means a picture directly inside an atlas folder: "ui/ok.png"
                // after the root puts the sprite "ok" in the atlas "ui" plus the postfix. Pictures
                // at the root or nested deeper belong to no atlas. The count relies on AtlasPath
                // ending in a slash; without it the split would yield an extra empty part.
                var parts = rel[atlasRoot.Length..].Split('/');
                if (parts.Length == 2 && rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    string tag = parts[0] + PathManager.AtlasPostfix;
                    if (!_atlases.TryGetValue(tag, out var set)) _atlases[tag] = set = new(StringComparer.Ordinal);
                    set.Add(Path.GetFileNameWithoutExtension(parts[1]));
                }
                // Files under the atlas root stay out of _kinds, so an "asset" reference cannot
                // name them; they are reached by atlas and sprite instead.
                continue;
            }
            // Cuts off the extension, so "fx/smoke.png" is stored as "fx/smoke". If two files
            // differ only in extension, TryAdd keeps the kind of the one sorted first.
            if (AssetDecoder.KindOfExtension(Path.GetExtension(rel)) is { } kind) _kinds.TryAdd(rel[..^Path.GetExtension(rel).Length], kind);
        }
    }

    private void Add(string rel, int line, int column, string message) => _problems.Add(new Problem(_display(rel), line, column, message));
    private void Add(string rel, PositionedJson at, string message) => Add(rel, at.Line, at.Column, message);

    private void CheckLua(KeraLua.Lua lua, string rel)
    {
        LuaFiles++;
        byte[] chunk = File.ReadAllBytes(Path.Combine(_content, rel));
        // text only: content runs in a sandbox that refuses precompiled chunks
        var status = lua.LoadBuffer(chunk, "@" + _display(rel), "t");
        if (status != KeraLua.LuaStatus.OK)
        {
            string message = lua.ToString(-1) ?? "syntax error";
            // Drops the error text, already copied into message, so the shared state's stack is
            // empty for the next file.
            lua.SetTop(0);
            // Tested ahead of the compiler's message because a leading 0x1B byte marks a binary
            // chunk, for which a plain explanation helps more.
            if (chunk.Length > 0 && chunk[0] == 0x1B) { Add(rel, 1, 0, "a precompiled chunk; content ships Lua source"); return; }
            // "file:line: message" from the compiler, split so every problem prints alike
            string prefix = _display(rel) + ":";
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                string rest = message[prefix.Length..];
                int colon = rest.IndexOf(':');
                if (colon > 0 && int.TryParse(rest[..colon], out int line)) { Add(rel, line, 0, rest[(colon + 1)..].Trim()); return; }
            }
            Add(rel, 1, 0, message);
            return;
        }
        // Loading leaves the compiled function on the stack; removing it keeps the stack from
        // growing with each file.
        lua.SetTop(0);
    }

    /// <summary>
    /// Returns null once the parse error has been recorded, so a caller only needs to stop and must
    /// not report it again. Failures to read the file are not caught and end the run.
    /// </summary>
    private PositionedJson? ParseJson(string rel, bool lenient)
    {
        try { return PositionedJson.Parse(File.ReadAllBytes(Path.Combine(_content, rel)), lenient); }
        catch (PositionedJson.ParseError e) { Add(rel, e.Line, e.Column, "not valid JSON: " + e.Message); return null; }
    }

    /// <summary>
    /// Only the syntax matters here, so the parsed tree is dropped. Parsing is strict, unlike for
    /// materials and documents.
    /// </summary>
    private void CheckJson(string rel)
    {
        JsonFiles++;
        ParseJson(rel, lenient: false);
    }

    // a migration file the database service would refuse on every player's device
    private void CheckMigrations(string rel)
    {
        try { SQLiteMigrations.Parse(File.ReadAllText(Path.Combine(_content, rel))); }
        catch (FormatException e) { Add(rel, 1, 0, "not a migration file: " + e.Message); }
    }

    private void CheckMaterial(string rel)
    {
        Materials++;
        var root = ParseJson(rel, lenient: true);
        if (root is null) return;
        if (root.Kind != JsonValueKind.Object) { Add(rel, root, "a material is a JSON object"); return; }
        // Matches only a non-empty string. The problem points at the root because the property may
        // be absent, and the checks go on so that one run shows every fault in the material.
        if (root["shader"] is not { Kind: JsonValueKind.String, String.Length: > 0 }) Add(rel, root, "the material names no \"shader\"");
        if (root["textures"] is { Properties: { } textures })
            foreach (var (name, value) in textures)
                if (value.Kind != JsonValueKind.String) Add(rel, value, $"texture '{name}' must be a resource name");
                else CheckAsset(rel, value, value.String!, typeof(Texture));
        // The number beside each group is how many numbers a value needs: 1 stands for a bare
        // number, 4 for an array of exactly four.
        foreach (var group in new[] { ("floats", 1), ("colors", 4), ("vectors", 4) })
            if (root[group.Item1] is { Properties: { } props })
                foreach (var (name, value) in props)
                    if (group.Item2 == 1 ? value.Kind != JsonValueKind.Number : !IsNumbers(value, group.Item2))
                        Add(rel, value, $"'{name}' in \"{group.Item1}\" must be {(group.Item2 == 1 ? "a number" : $"an array of {group.Item2} numbers")}");
    }

    private void CheckDocument(string rel)
    {
        Documents++;
        var root = ParseJson(rel, lenient: true);
        if (root is null) return;
        if (root["objects"] is not { Kind: JsonValueKind.Array, Items: { } objects }) { Add(rel, root, "the document has no \"objects\" array"); return; }

        // ids first: references may point forward
        var ids = new HashSet<long>();
        // Kept apart from ids because a parent must be an object, while a "ref" may also name a
        // component. Both kinds share ids, so a component may not reuse an object's id.
        var objectIds = new HashSet<long>();
        foreach (var o in objects)
        {
            if (o.Kind != JsonValueKind.Object) { Add(rel, o, "an object entry is not a JSON object"); continue; }
            // Zero is refused as an id because a "parent" of 0 is accepted as naming no object.
            if (o["id"] is { Kind: JsonValueKind.Number, IsInteger: true } id && id.Number != 0)
            {
                if (!ids.Add((long)id.Number)) Add(rel, id, $"the id {id.Number} is repeated");
                objectIds.Add((long)id.Number);
            }
            else Add(rel, o["id"] ?? o, $"object '{o["name"]?.String ?? "GameObject"}' needs a non-zero integer \"id\"");
            // A component's id is optional, so a missing or zero one passes. The ids.Add in the
            // condition also registers the id for later references, so it must run for every
            // non-zero id. A "components" value of the wrong kind is left to the second pass.
            if (o["components"]?.Items is { } cs)
                foreach (var c in cs)
                    if (c["id"] is { Kind: JsonValueKind.Number } cid && cid.Number != 0 && !ids.Add((long)cid.Number))
                        Add(rel, cid, $"the id {cid.Number} is repeated");
        }

        string dir = rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : "";
        foreach (var o in objects)
        {
            // Already reported in the first pass.
            if (o.Kind != JsonValueKind.Object) continue;
            string name = o["name"]?.String ?? "GameObject";
            // A missing layer passes. 0 and 31 are accepted; 32, -1 and 2.5 are not.
            if (o["layer"] is { } layer && (layer.Kind != JsonValueKind.Number || layer.Number is < 0 or > 31 || !layer.IsInteger))
                Add(rel, layer, $"object '{name}': \"layer\" must be a whole number from 0 to 31");
            if (o["parent"] is { } parent && !(parent.Kind == JsonValueKind.Number && (parent.Number == 0 || objectIds.Contains((long)parent.Number))))
                Add(rel, parent, $"object '{name}' names the missing parent {Text(parent)}");
            var comps = o["components"];
            if (comps is null) continue;
            if (comps.Kind != JsonValueKind.Array) { Add(rel, comps, $"object '{name}': \"components\" must be an array"); continue; }
            foreach (var c in comps.Items!)
            {
                if (c.Kind != JsonValueKind.Object) { Add(rel, c, $"a component of '{name}' is not a JSON object"); continue; }
                var typeNode = c["type"];
                // A missing or non-string "type" gives null here, just like an unknown name, so
                // one branch handles them all; only a string gets a spelling suggestion.
                var reg = typeNode?.String is { } typeName ? ComponentRegistry.Find(typeName) : null;
                if (reg is null)
                {
                    string known = typeNode?.String is { } t ? Suggest(t, ComponentRegistry.TypeNames) : "";
                    Add(rel, typeNode ?? c, $"unknown component type {(typeNode is null ? "(no \"type\")" : $"'{Text(typeNode)}'")} on '{name}'{known}");
                    continue;
                }
                // A component without "fields" is complete as it stands.
                if (c["fields"] is not { } fields) continue;
                if (fields.Kind != JsonValueKind.Object) { Add(rel, fields, $"'{reg.TypeName}' on '{name}': \"fields\" must be an object"); continue; }
                foreach (var (field, value) in fields.Properties!)
                {
                    var type = reg.FieldType(field);
                    if (type is null) { Add(rel, value, $"'{reg.TypeName}' has no serialised field '{field}'{Suggest(field, reg.FieldNames)}"); continue; }
                    CheckValue(rel, dir, ids, value, type, $"'{reg.TypeName}.{field}' on '{name}'");
                }
            }
        }
    }

    // Mirrors what the loader's conversion accepts, so a value that passes here sets the field at run time.
    private void CheckValue(string rel, string dir, HashSet<long> ids, PositionedJson v, Type type, string what)
    {
        // Null is accepted for every type, value types included, so it must be handled before the
        // type tests.
        if (v.Kind == JsonValueKind.Null) return;
        type = Nullable.GetUnderlyingType(type) ?? type;
        void Wrong(string expected) => Add(rel, v, $"{what} must be {expected}, not {Describe(v)}");
        if (type == typeof(string)) { if (v.Kind != JsonValueKind.String) Wrong("a string"); return; }
        if (type == typeof(bool)) { if (v.Kind is not (JsonValueKind.True or JsonValueKind.False)) Wrong("true or false"); return; }
        if (type == typeof(int) || type == typeof(long))
        {
            // The limits follow the field's type: 2147483648 is refused for an int field but
            // passes for a long.
            double max = type == typeof(int) ? int.MaxValue : long.MaxValue, min = type == typeof(int) ? int.MinValue : long.MinValue;
            if (v.Kind != JsonValueKind.Number || !v.IsInteger || v.Number > max || v.Number < min) Wrong("a whole number");
            return;
        }
        if (type == typeof(float) || type == typeof(double)) { if (v.Kind != JsonValueKind.Number) Wrong("a number"); return; }
        if (type.IsEnum)
        {
            // A string must match a member name exactly, case included. A number only has to be
            // whole; it is not compared with the members' values.
            if (v.Kind == JsonValueKind.String ? !Enum.GetNames(type).Contains(v.String) : !(v.Kind == JsonValueKind.Number && v.IsInteger))
                Add(rel, v, $"{what} must be one of {string.Join(", ", Enum.GetNames(type))}, not {Describe(v)}");
            return;
        }
        // Zero means the type is not one of these and the later tests decide. A Quaternion is
        // written as three numbers, not four.
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) || type == typeof(Quaternion) ? 3
            : type == typeof(Vector4) || type == typeof(Color) || type == typeof(Rect) ? 4 : 0;
        if (n > 0) { if (!IsNumbers(v, n)) Wrong($"an array of {n} numbers"); return; }
        // References and lists must be recognised before the general object case below: List<> has
        // a public parameterless constructor and would otherwise be checked field by field.
        if (typeof(EngineObject).IsAssignableFrom(type)) { CheckReference(rel, dir, ids, v, type, what); return; }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.Kind != JsonValueKind.Array) { Wrong("an array"); return; }
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // The index is added to the description, so nested faults can be found: "'T.items' on
            // 'Gate'[2].size" is the field size of the third element.
            for (int i = 0; i < v.Items!.Count; i++) CheckValue(rel, dir, ids, v.Items[i], element, $"{what}[{i}]");
            return;
        }
        // Structs and classes with a public parameterless constructor are read as JSON objects, by
        // their public instance fields. Each recursive call goes one level down in the JSON, so
        // even a type that contains itself comes to an end.
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (v.Kind != JsonValueKind.Object) { Wrong("an object"); return; }
            foreach (var (name, value) in v.Properties!)
            {
                var fi = type.GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
                if (fi is null) Add(rel, value, $"{what}: '{type.Name}' has no field '{name}'");
                else CheckValue(rel, dir, ids, value, fi.FieldType, $"{what}.{name}");
            }
            return;
        }
        // Reached by types such as interfaces and classes without a public parameterless
        // constructor.
        Add(rel, v, $"{what}: values of type '{type.Name}' cannot be read from a document");
    }

    /// <summary>
    /// The first form present decides, in the order atlas, "ref", "asset"; any later one is
    /// ignored. The atlas form counts only when the field is exactly a Sprite.
    /// </summary>
    private void CheckReference(string rel, string dir, HashSet<long> ids, PositionedJson v, Type type, string what)
    {
        if (v.Kind != JsonValueKind.Object) { Add(rel, v, $"{what} must be a reference ({{\"ref\": id}} or {{\"asset\": \"name\"}}), not {Describe(v)}"); return; }
        if (type == typeof(Sprite) && v["atlas"] is { } atlas)
        {
            string tag = atlas.String ?? "", sprite = v["sprite"]?.String ?? "";
            // A tag found here was built by Index and so ends in AtlasPostfix, which lets the
            // message below cut the postfix off to show the source folder.
            if (!_atlases.TryGetValue(tag, out var sprites))
                Add(rel, atlas, $"{what} names the atlas '{tag}', which the content does not make{Suggest(tag, _atlases.Keys)}");
            else if (!sprites.Contains(sprite))
                Add(rel, v["sprite"] ?? v, $"{what} names the sprite '{sprite}', which is not in the atlas '{tag}' ({PathManager.AtlasPath}{tag[..^PathManager.AtlasPostfix.Length]}/){Suggest(sprite, sprites)}");
            return;
        }
        if (v["ref"] is { } r)
        {
            // The ids were all gathered in the first pass, so a reference to an object further
            // down the document resolves.
            if (r.Kind != JsonValueKind.Number || !ids.Contains((long)r.Number)) Add(rel, r, $"{what} refers to {Text(r)}, which is no object or component id of this document");
            return;
        }
        if (v["asset"] is { } a)
        {
            if (a.Kind != JsonValueKind.String) Add(rel, a, $"{what}: \"asset\" must be a resource name");
            else CheckAsset(rel, a, a.String!, type);
            return;
        }
        Add(rel, v, $"{what}: a reference needs \"ref\" or \"asset\"{(type == typeof(Sprite) ? " (or \"atlas\" and \"sprite\")" : "")}");
    }

    // A document's assets load from its own bundle, that is, its own folder; a full resource path resolves
    // only under the loose-resource scheme, so it is refused too.
    private void CheckAsset(string rel, PositionedJson at, string name, Type type)
    {
        string dir = rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : "";
        // Names are relative to the folder of the file that uses them: "rock" in
        // "maps/cave/cave.scene" is looked up as "maps/cave/rock".
        string local = dir.Length > 0 ? dir + "/" + name : name;
        if (_kinds.TryGetValue(local, out var kind))
        {
            // what the loader can hand to a member of this type (a texture also serves as a whole-image sprite)
            if (KindType(kind) is { } made && !type.IsAssignableFrom(made) && !(type == typeof(Sprite) && kind == AssetKind.Texture))
                Add(rel, at, $"the asset '{name}' is a {kind.ToString().ToLowerInvariant()}, not a {type.Name}");
            return;
        }
        // A name that matches a full path from the content root gets an explanation, since the
        // asset exists but cannot be reached that way. Otherwise the suggestion is drawn from
        // assets under the same folder, with the folder cut off so it can be typed as shown.
        string hint = _kinds.ContainsKey(name) ? $" (it is in another folder; a document's assets come from its own folder {dir}/)"
            : Suggest(name, Resources.Where(p => p.StartsWith(dir + "/", StringComparison.Ordinal)).Select(p => p[(dir.Length + 1)..]));
        Add(rel, at, $"the asset '{name}' is not in the content{hint}");
    }

    /// <summary>
    /// Null means there is no type to compare with, and CheckAsset then accepts the asset for any
    /// field.
    /// </summary>
    private static Type? KindType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(FileAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Prefab => typeof(Prefab),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Material => typeof(Material),
        _ => null,
    };

    /// <summary>
    /// The kind is tested first because Items is only relied on for arrays. The length must match
    /// exactly; extra numbers are refused.
    /// </summary>
    private static bool IsNumbers(PositionedJson v, int n) =>
        v.Kind == JsonValueKind.Array && v.Items!.Count == n && v.Items.All(x => x.Kind == JsonValueKind.Number);

    /// <summary>
    /// Gives the bare value for use as a name or id, where Describe gives a phrase. Both use the
    /// invariant culture, so 1.5 is not printed as "1,5" on some machines.
    /// </summary>
    private static string Text(PositionedJson v) => v.Kind switch
    {
        JsonValueKind.String => v.String!,
        JsonValueKind.Number => v.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Describe(v),
    };

    private static string Describe(PositionedJson v) => v.Kind switch
    {
        JsonValueKind.String => $"the string \"{v.String}\"",
        JsonValueKind.Number => "the number " + v.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => $"an array of {v.Items!.Count}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>" (did you mean 'X'?)" for the closest known name within a small edit distance, else "".</summary>
    public static string Suggest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            // Both sides are lowercased, so a name wrong only in case has distance 0 and is
            // suggested, although the lookups themselves are case-sensitive.
            int d = EditDistance(name.ToLowerInvariant(), k.ToLowerInvariant());
            // Strictly less, so the first of several equally close names wins.
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        // The allowed distance grows with the name: up to 2 for names shorter than 9 letters, 4
        // for one of 12. With no known names best stays null and nothing is suggested.
        return best is not null && bestDistance <= Math.Max(2, name.Length / 3) ? $" (did you mean '{best}'?)" : "";
    }

    /// <summary>
    /// Levenshtein distance (insert, delete or replace one character) with a single row: after step
    /// i, row[j] is the distance between the first i characters of a and the first j of b. For "ab"
    /// and "b" the row goes from [0,1] to [1,1] to [2,1], giving 1.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saves the previous row's value before it is overwritten, because the next column
                // needs it as its diagonal.
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
    }
}
