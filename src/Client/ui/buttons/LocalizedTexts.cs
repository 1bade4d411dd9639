using System.ComponentModel;
using System.Reflection;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Text for a localisation key from whichever Lua host exists (gameplay first); empty before either.</summary>
internal static class LocalizedText
{
    public static string Lookup(string key)
    {
        // HaveInstance, not Instance: looking must not create a host
        if (GamePlayLuaCore.HaveInstance()) return GamePlayLuaCore.Instance.GetLanguage(key) ?? string.Empty;
        if (GameInitLuaCore.HaveInstance()) return GameInitLuaCore.Instance.GetLanguage(key) ?? string.Empty;
        return string.Empty;
    }

    /// <summary>Fills a label from its key when it wakes; an empty key leaves the authored text.</summary>
    public static void Fill(Text label, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        Log.Info(key);
        label.Content = Lookup(key);
        label.MarkMeshDirty();
    }
}

/// <summary>An engine UI label that fills itself from <see cref="m_LocalizationID"/> when it wakes.</summary>
public class TWText : Text
{
    public string m_LocalizationID = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        LocalizedText.Fill(this, m_LocalizationID);
    }
}

/// <summary>A text-mesh label that fills itself from <see cref="m_LocalizationID"/> when it wakes.</summary>
public class MyText : TextMeshLabel
{
    public string m_LocalizationID = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        LocalizedText.Fill(this, m_LocalizationID);
    }
}

/// <summary>Writes a localised string into the text property of any component when it wakes.</summary>
public class TWLocalization : ScriptComponent
{
    public EmberMarch.Engine.Component? textCompoent;
    public string m_LocalizationID = string.Empty;

    protected override void Awake()
    {
        Log.Info(m_LocalizationID ?? string.Empty);
        if (string.IsNullOrEmpty(m_LocalizationID)) return;
        var text = LocalizedText.Lookup(m_LocalizationID);
        if (textCompoent is null) { Log.Error("TWLocalization \"" + GameObject.Name + "\": no target component"); return; }
        var prop = TextProperty(textCompoent.GetType());
        if (prop is null || !prop.CanWrite)
        {
            Log.Error("TWLocalization \"" + GameObject.Name + "\": " + textCompoent.GetType().Name + " has no writable text property");
            return;
        }
        object? value;
        try
        {
            value = prop.PropertyType == typeof(string) || prop.PropertyType == typeof(object) ? text
                : TypeDescriptor.GetConverter(prop.PropertyType).ConvertFromInvariantString(text);
        }
        catch (Exception e) when (e is NotSupportedException or FormatException or ArgumentException)
        {
            Log.Error("TWLocalization \"" + GameObject.Name + "\": the text cannot be a " + prop.PropertyType.Name);
            return;
        }
        prop.SetValue(textCompoent, value);
    }

    /// <summary>The label's "text" property; this engine's labels and input fields call it Content.</summary>
    private static PropertyInfo? TextProperty(Type type) =>
        type.GetProperty("text", BindingFlags.Public | BindingFlags.Instance)
        ?? type.GetProperty("Text", BindingFlags.Public | BindingFlags.Instance)
        ?? type.GetProperty("Content", BindingFlags.Public | BindingFlags.Instance);
}
