namespace EmberMarch.Client;

/// <summary>Bit operations on a NativeLibTag set, for the scripts' choice of providers.</summary>
public static class NativeLibTagHelper
{
    public static void AddTag(ref int tgtTag, ENativeLibTag tag) => tgtTag |= (int)tag;

    public static void AddTags(ref int tgtTag, ENativeLibTag[] tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        foreach (var tag in tags) tgtTag |= (int)tag;
    }

    public static void RemoveTag(ref int tgtTag, ENativeLibTag tag) => tgtTag &= ~(int)tag;

    /// <summary>True when every listed tag is set; an empty list is true.</summary>
    public static bool CheckTag(int tgtTag, ENativeLibTag[] tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        foreach (var tag in tags)
            if ((tgtTag & (int)tag) != (int)tag) return false;
        return true;
    }

    public static void RemoveAllTag(ref int tgtTag) => tgtTag = 0;
}
