/*
 * Checks that ResourceVersion compares its three parts as numbers, with the first differing part
 * deciding, so that 1.4.10 comes after 1.4.9, and that the operators agree with CompareTo.
 */
namespace EmberMarch.Client.Tests;

public class ResourceVersionTests
{
    [Theory]
    [InlineData(1, 4, 2, 1, 5, 0, -1)]
    [InlineData(1, 4, 2, 1, 4, 2, 0)]
    [InlineData(1, 4, 2, 1, 3, 9, 1)]
    [InlineData(2, 0, 0, 1, 99, 99, 1)]
    [InlineData(1, 4, 10, 1, 4, 9, 1)]
    public void Orders_by_major_then_minor_then_build(int a1, int a2, int a3, int b1, int b2, int b3, int sign)
    {
        var a = new ResourceVersion(a1, a2, a3);
        var b = new ResourceVersion(b1, b2, b3);
        // Only the sign is compared, as CompareTo may return any magnitude.
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        Assert.Equal(sign > 0, a > b);
        Assert.Equal(sign < 0, a < b);
        Assert.Equal(sign == 0, a == b);
    }

    [Fact]
    public void Missing_version_sorts_below_any_known_and_text_joins_with_dots()
    {
        // Null ranks below even 0.0.0, from either side of the operator.
        ResourceVersion? none = null;
        Assert.True(new ResourceVersion(0, 0, 0) > none);
        Assert.False(none > new ResourceVersion(0, 0, 0));
        Assert.Equal("1.4.-2", new ResourceVersion(1, 4, -2).ToString());
    }
}
