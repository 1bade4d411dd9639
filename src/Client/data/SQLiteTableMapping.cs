/*
 * Reflects over a type once, at construction, to build a name-to-member table; FindColumn then
 * looks up a result column's name, and the Column it returns converts and stores the value.
 */
using System.Globalization;
using System.Reflection;

namespace EmberMarch.Client;

/// <summary>Which public fields and properties of a type receive which result columns (names compared ignoring case).</summary>
public sealed class SQLiteTableMapping
{
    public sealed class Column
    {
        private readonly MemberInfo _member;
        internal Column(MemberInfo member) => _member = member;

        public string Name => _member.Name;
        public Type MemberType => _member is PropertyInfo p ? p.PropertyType : ((FieldInfo)_member).FieldType;

        public void SetValue(object target, object? value)
        {
            // A nullable member is converted to its underlying type, since Convert.ChangeType
            // cannot target Nullable: a long 5 for an int? member becomes int 5.
            Type t = Nullable.GetUnderlyingType(MemberType) ?? MemberType;
            // Null skips conversion; reflection then stores the default in a value-type member.
            object? v = value is null || t.IsInstanceOfType(value) ? value
                : t.IsEnum ? Enum.ToObject(t, value)
                : Convert.ChangeType(value, t, CultureInfo.InvariantCulture);
            if (_member is PropertyInfo p) p.SetValue(target, v); else ((FieldInfo)_member).SetValue(target, v);
        }
    }

    private readonly Dictionary<string, Column> _columns = new(StringComparer.OrdinalIgnoreCase);

    public SQLiteTableMapping(Type type)
    {
        MappedType = type;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && p.GetIndexParameters().Length == 0) _columns[p.Name] = new Column(p);
        // Fields come second, so one whose name equals a property's ignoring case replaces it.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) _columns[f.Name] = new Column(f);
    }

    public Type MappedType { get; }

    public Column? FindColumn(string? name) => name is not null && _columns.TryGetValue(name, out var c) ? c : null;
}
