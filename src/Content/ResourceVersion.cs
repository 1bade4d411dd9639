/*
 * Orders three-part versions numerically, part by part; the comparison operators go through a
 * null-tolerant helper that hands non-null left operands to CompareTo.
 */
using System.Globalization;

namespace EmberMarch.Client;

/// <summary>A three-part resource version, ordered by major, then minor, then build.</summary>
public sealed record ResourceVersion(int Major, int Minor, int Build) : IComparable<ResourceVersion>
{
    public int CompareTo(ResourceVersion? other)
    {
        if (other is null) return 1;
        // The first differing part decides, and parts compare as numbers: 1.10.0 ranks above 1.9.7
        // because 10 > 9, and the build is never reached.
        int c = Major.CompareTo(other.Major);
        if (c != 0) return c;
        c = Minor.CompareTo(other.Minor);
        return c != 0 ? c : Build.CompareTo(other.Build);
    }

    /// <summary>
    /// Going through Compare lets the left side be null: null &lt; 0.0.0 is true, and null &lt;
    /// null is false.
    /// </summary>
    public static bool operator <(ResourceVersion? a, ResourceVersion? b) => Compare(a, b) < 0;
    public static bool operator >(ResourceVersion? a, ResourceVersion? b) => Compare(a, b) > 0;
    public static bool operator <=(ResourceVersion? a, ResourceVersion? b) => Compare(a, b) <= 0;
    public static bool operator >=(ResourceVersion? a, ResourceVersion? b) => Compare(a, b) >= 0;

    // A missing version sorts below every known one.
    private static int Compare(ResourceVersion? a, ResourceVersion? b) =>
        a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Build}");
}
