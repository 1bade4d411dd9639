/*
 * Turns JSON into checked object entries, then builds live objects from them. TryParse checks the
 * whole document before handing it out, and Instantiate relies on those checks, for instance when
 * it looks up a parent by id. Instantiate works in passes: create inactive objects, link parents,
 * add components, assign fields, then activate, so references can point forwards in the document.
 * Context converts each field's JSON to the member's type and resolves references through the id
 * table that the earlier passes filled. Unknown component types and fields that cannot be set are
 * logged and skipped.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace EmberMarch.Engine;

/// <summary>
/// A scene or prefab as a JSON document: objects with name, layer, tag, active flag and parent, each
/// with components and their serialised fields. Values that name other things are objects:
/// <c>{"ref": id}</c> for an object or component of the document, <c>{"asset": "name"}</c> for an
/// asset of the same container, <c>{"atlas": "tag", "sprite": "name"}</c> for a sprite of an atlas
/// bound when that atlas is available.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>
    /// Id must be non-zero and unique in the document, components included; Parent holds another
    /// object's Id, or 0 for a root.
    /// </summary>
    public sealed class ObjectEntry
    {
        public int Id;
        public string Name = "GameObject";
        public int Layer;
        public string Tag = "Untagged";
        public bool Active = true;
        public int Parent;
        public List<ComponentEntry> Components = new();
    }

    public sealed class ComponentEntry
    {
        public int Id;
        public string Type = "";
        /// <summary>
        /// Values stay as raw JSON here, because the type to convert to is known only once the
        /// component type is found.
        /// </summary>
        public Dictionary<string, JsonElement> Fields = new(StringComparer.Ordinal);
    }

    public List<ObjectEntry> Objects { get; } = new();

    /// <summary>Parses a document; a malformed one is an error with the reason, never a partial document.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out SceneDocument? document, out string error)
    {
        document = null; error = "";
        try
        {
            using var json = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            { error = "the document has no \"objects\" array"; return false; }
            var doc = new SceneDocument();
            // Objects and components share one set, since a ref looks up both in a single table.
            var ids = new HashSet<int>();
            foreach (var o in objs.EnumerateArray())
            {
                if (o.ValueKind != JsonValueKind.Object) { error = "an object entry is not a JSON object"; return false; }
                var e = new ObjectEntry
                {
                    Id = Int(o, "id", 0),
                    Name = Str(o, "name", "GameObject"),
                    Layer = Int(o, "layer", 0),
                    Tag = Str(o, "tag", "Untagged"),
                    Active = !o.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
                    Parent = Int(o, "parent", 0),
                };
                // Int gives 0 for an id that is absent or not a number, so the zero test catches
                // both.
                if (e.Id == 0 || !ids.Add(e.Id)) { error = $"object '{e.Name}' has a missing or repeated id"; return false; }
                if (e.Layer is < 0 or > 31) { error = $"object '{e.Name}' has layer {e.Layer}"; return false; }
                if (o.TryGetProperty("components", out var comps))
                {
                    if (comps.ValueKind != JsonValueKind.Array) { error = $"object '{e.Name}' has a \"components\" that is not an array"; return false; }
                    foreach (var c in comps.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) { error = $"a component of '{e.Name}' is not a JSON object"; return false; }
                        var ce = new ComponentEntry { Id = Int(c, "id", 0), Type = Str(c, "type", "") };
                        if (ce.Id != 0 && !ids.Add(ce.Id)) { error = $"component id {ce.Id} is repeated"; return false; }
                        // Clone detaches the value from the JsonDocument, which is disposed when
                        // this method returns; without it, reading the field in Instantiate would
                        // throw. A repeated field name keeps its last value.
                        if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                            foreach (var f in fields.EnumerateObject()) ce.Fields[f.Name] = f.Value.Clone();
                        e.Components.Add(ce);
                    }
                }
                doc.Objects.Add(e);
            }
            // Checked after all entries are read, so a child may be listed before its parent. It
            // also guarantees that HasCycle finds each parent id it looks up.
            foreach (var e in doc.Objects)
                if (e.Parent != 0 && !doc.Objects.Exists(p => p.Id == e.Parent)) { error = $"object '{e.Name}' names the missing parent {e.Parent}"; return false; }
            if (HasCycle(doc)) { error = "the parent links form a cycle"; return false; }
            document = doc;
            return true;
        }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return false; }
        catch (InvalidOperationException e) { error = "unexpected value: " + e.Message; return false; }
        catch (FormatException e) { error = "unexpected value: " + e.Message; return false; }
    }

    /// <summary>
    /// Follows the parent links up from each object and counts the steps; a chain without a loop
    /// cannot have more steps than there are objects. With 1 under 2 and 2 under 1, the walk from 1
    /// visits 2, 1, 2, and the third step exceeds the count of 2.
    /// </summary>
    private static bool HasCycle(SceneDocument doc)
    {
        var parent = doc.Objects.ToDictionary(o => o.Id, o => o.Parent);
        foreach (var o in doc.Objects)
        {
            int steps = 0;
            for (int p = o.Parent; p != 0; p = parent[p])
                if (++steps > parent.Count) return true;
        }
        return false;
    }

    /// <summary>
    /// A missing or non-numeric value gives the fallback, but a number that is no 32-bit integer,
    /// such as 1.5, throws FormatException, which TryParse reports as an error.
    /// </summary>
    private static int Int(JsonElement o, string name, int fallback) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;
    private static string Str(JsonElement o, string name, string fallback) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>
    /// Builds the objects into the scene being built (or the active one), under <paramref name="parent"/> if given.
    /// Fields are set before any component wakes. Returns the root objects in document order.
    /// </summary>
    public List<GameObject> Instantiate(Func<string, Type, EngineObject?>? assets, Transform? parent = null)
    {
        var built = new Dictionary<int, EngineObject>();
        var objects = new List<(ObjectEntry Entry, GameObject Go)>(Objects.Count);
        foreach (var e in Objects)
        {
            bool ui = e.Components.Exists(c => c.Type == "RectTransform");
            var go = ui ? new GameObject(e.Name, typeof(RectTransform)) : new GameObject(e.Name);
            go.SetActive(false); // nothing wakes until every field is in place
            go.Layer = e.Layer;
            go.Tag = e.Tag;
            built[e.Id] = go;
            objects.Add((e, go));
        }
        // A separate pass, because a parent may come later in the document than its child. The
        // cast holds because TryParse accepts only object ids as parents.
        foreach (var (e, go) in objects)
            if (e.Parent != 0) go.Transform.SetParent(((GameObject)built[e.Parent]).Transform, false);
            else if (parent is not null) go.Transform.SetParent(parent, false);

        // Fields wait until all components exist, so that a ref may name a component further on in
        // the document.
        var pending = new List<(Component C, ComponentRegistry.Entry Reg, ComponentEntry Entry)>();
        foreach (var (e, go) in objects)
            foreach (var ce in e.Components)
            {
                var reg = ComponentRegistry.Find(ce.Type);
                // An unknown type costs only this component; its id stays out of the table, so a
                // ref to it fails later as a logged field error.
                if (reg is null) { Log.Error($"The referenced component type '{ce.Type}' on '{e.Name}' is missing."); continue; }
                Component c;
                try { c = go.AddComponent(reg.Type); }
                catch (Exception ex) { Log.Error($"Component '{ce.Type}' could not be added to '{e.Name}': {ex.Message}"); continue; }
                if (ce.Id != 0) built[ce.Id] = c;
                pending.Add((c, reg, ce));
            }

        var ctx = new Context(built, assets);
        foreach (var (c, reg, ce) in pending)
            foreach (var (field, value) in ce.Fields)
            {
                if (!reg.Fields.TryGetValue(field, out var member))
                {
                    Log.Error($"'{reg.TypeName}' on '{c.Name}' has no serialised field '{field}'.");
                    continue;
                }
                ctx.Assign(c, member, value);
            }

        var roots = new List<GameObject>();
        foreach (var (e, go) in objects)
        {
            // Children get their own flags while their roots are still inactive, so nothing wakes
            // yet; activating the roots afterwards wakes complete hierarchies.
            if (e.Parent == 0) roots.Add(go);
            else go.SetActive(e.Active);
        }
        foreach (var (e, go) in objects)
            if (e.Parent == 0) go.SetActive(e.Active);
        return roots;
    }

    private sealed class Context(Dictionary<int, EngineObject> built, Func<string, Type, EngineObject?>? assets)
    {
        /// <summary>
        /// Sets one field or property from its JSON. Conversion and setter errors of the kinds
        /// listed in the catch are logged here, so one bad value does not stop the fields after it.
        /// </summary>
        public void Assign(Component target, MemberInfo member, JsonElement value)
        {
            Type type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            void Set(object? v)
            {
                // An atlas callback may come after the target was destroyed.
                if (target.IsDestroyed) return;
                if (member is PropertyInfo pi) pi.SetValue(target, v); else ((FieldInfo)member).SetValue(target, v);
            }
            try
            {
                if (IsLateSprite(value, type, out string tag, out string spriteName))
                {
                    AtlasLateBinding.RequestAtlas(tag, atlas =>
                    {
                        var s = atlas?.GetSprite(spriteName);
                        // A null atlas leaves the field as it was, without a message; only a
                        // sprite missing from a delivered atlas is warned about.
                        if (s is null) { if (atlas is not null) Log.Warning($"Sprite '{spriteName}' is not in the atlas '{tag}'."); return; }
                        Set(s);
                    });
                    return;
                }
                Set(Convert(value, type));
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or TargetInvocationException or KeyNotFoundException or OverflowException)
            {
                Log.Error($"Field '{member.Name}' of '{target.GetType().Name}' on '{target.Name}' could not be set: {(ex is TargetInvocationException t && t.InnerException is not null ? t.InnerException.Message : ex.Message)}");
            }
        }

        /// <summary>
        /// Applies only when the field itself is of type Sprite and the value has both keys; any
        /// other value goes to Convert, as do sprites inside an array, a list or a record.
        /// </summary>
        private static bool IsLateSprite(JsonElement v, Type type, out string tag, out string sprite)
        {
            tag = sprite = "";
            if (type != typeof(Sprite) || v.ValueKind != JsonValueKind.Object) return false;
            if (!v.TryGetProperty("atlas", out var a) || !v.TryGetProperty("sprite", out var s)) return false;
            tag = a.GetString() ?? ""; sprite = s.GetString() ?? "";
            return true;
        }

        /// <summary>
        /// Picks the conversion by the target type and calls itself for array elements, list items
        /// and record fields. The order matters: null is handled before unwrapping, so a null for
        /// int? stays null while a null for int becomes 0, and engine types come before the plain
        /// record case.
        /// </summary>
        public object? Convert(JsonElement v, Type type)
        {
            if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable is not null) type = nullable;
            if (type == typeof(string)) return v.GetString();
            if (type == typeof(bool)) return v.GetBoolean();
            if (type == typeof(int)) return v.GetInt32();
            if (type == typeof(long)) return v.GetInt64();
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            // Names must match in case; a number is taken as it is, even if no member has that
            // value.
            if (type.IsEnum) return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt32());
            if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color)) { var f = Floats(v, 4); return new Color(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(v, 3); return Quaternion.Euler(f[0], f[1], f[2]); }
            if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type);
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                var items = v.EnumerateArray().Select(x => Convert(x, et)).ToArray();
                // Array.CreateInstance gives the exact element type; an object[] could not be
                // assigned to, say, an int[] member.
                var arr = Array.CreateInstance(et, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                var et = type.GetGenericArguments()[0];
                foreach (var x in v.EnumerateArray()) list.Add(Convert(x, et));
                return list;
            }
            if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            {
                // a plain record: its public fields by name
                object record = Activator.CreateInstance(type)!;
                foreach (var m in v.EnumerateObject())
                {
                    var fi = type.GetField(m.Name, BindingFlags.Public | BindingFlags.Instance)
                        ?? throw new ArgumentException($"'{type.Name}' has no field '{m.Name}'");
                    // The record is boxed, so for a struct each SetValue changes the same box,
                    // which is then returned with the values in place.
                    fi.SetValue(record, Convert(m.Value, fi.FieldType));
                }
                return record;
            }
            throw new ArgumentException($"values of type '{type.Name}' cannot be read from a document");
        }

        /// <summary>
        /// Tries the named item itself first, then falls back by what the field wants: a
        /// component's GameObject, or a component of that type found on the object. A ref to object
        /// 7 in a RectTransform field therefore yields that object's RectTransform. A lookup by id
        /// that fails throws, and Assign logs it.
        /// </summary>
        private EngineObject? Reference(JsonElement v, Type type)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException("a reference must be an object");
            if (v.TryGetProperty("ref", out var r))
            {
                int id = r.GetInt32();
                if (!built.TryGetValue(id, out var o)) throw new KeyNotFoundException($"no object or component with id {id}");
                if (type.IsInstanceOfType(o)) return o;
                if (o is Component comp && type == typeof(GameObject)) return comp.GameObject;
                if (o is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type) ?? throw new KeyNotFoundException($"object {id} has no {type.Name}");
                if (o is Component c2 && typeof(Component).IsAssignableFrom(type)) return c2.GameObject.GetComponent(type) ?? throw new KeyNotFoundException($"object of {id} has no {type.Name}");
                throw new ArgumentException($"id {id} is not a {type.Name}");
            }
            if (v.TryGetProperty("asset", out var a))
            {
                string name = a.GetString() ?? "";
                var asset = assets?.Invoke(name, type);
                // A missing asset is logged and not thrown, so null is then written to the field.
                if (asset is null) Log.Error($"The referenced asset '{name}' ({type.Name}) is missing.");
                return asset;
            }
            throw new FormatException("a reference needs \"ref\" or \"asset\"");
        }

        private static float[] Floats(JsonElement v, int n)
        {
            // The length must match exactly: two numbers for a Vector3 are refused here, before
            // f[2] could be read.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new FormatException($"expected an array of {n} numbers");
            var f = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
            return f;
        }
    }
}
