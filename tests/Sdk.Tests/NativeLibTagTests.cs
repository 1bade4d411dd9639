/*
 * Checks the bit arithmetic behind the library tags and the way AndroidSDKTools picks a provider
 * name and obtains the library object. The tag tests work on a local int passed by ref. The other
 * class goes through a process-wide singleton and the Java bridge simulator, whose live proxy
 * count shows what was released.
 */
namespace EmberMarch.Client.Sdk.Tests;

public class NativeLibTagTests
{
    /// <summary>
    /// 9 is 8 + 1, so it holds Facebook and GoogleSign together, while 1 or 8 alone lacks one of
    /// them. An empty list passes even on 0, as no listed bit is missing.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { ENativeLibTag.GoogleSign, ENativeLibTag.Facebook }, true)]
    [InlineData(1, new[] { ENativeLibTag.GoogleSign, ENativeLibTag.Facebook }, false)]
    [InlineData(8, new[] { ENativeLibTag.GoogleSign, ENativeLibTag.Facebook }, false)]
    [InlineData(0, new ENativeLibTag[0], true)]
    [InlineData(63, new[] { ENativeLibTag.GooglePlayPurchase, ENativeLibTag.AppStorePurchase, ENativeLibTag.AppFlyer }, true)]
    [InlineData(1, new[] { ENativeLibTag.GoogleSign | ENativeLibTag.AppleIDSign }, false)] // a combined value needs all its bits
    public void CheckTag_is_true_only_when_every_listed_bit_is_set(int set, ENativeLibTag[] tags, bool expected) =>
        Assert.Equal(expected, NativeLibTagHelper.CheckTag(set, tags));

    [Fact]
    public void Tags_are_added_removed_and_cleared_by_bit()
    {
        int set = 0;
        NativeLibTagHelper.AddTag(ref set, ENativeLibTag.AppFlyer);
        // Adding sets a bit and does not sum, so a repeat leaves 4.
        NativeLibTagHelper.AddTag(ref set, ENativeLibTag.AppFlyer);
        Assert.Equal(4, set);

        NativeLibTagHelper.AddTags(ref set, [ENativeLibTag.GoogleSign, ENativeLibTag.GooglePlayPurchase]);
        // 4 + 1 + 32 = 37; taking AppFlyer's 4 away again leaves 33.
        Assert.Equal(37, set);

        NativeLibTagHelper.RemoveTag(ref set, ENativeLibTag.AppFlyer);
        NativeLibTagHelper.RemoveTag(ref set, ENativeLibTag.Facebook); // not set: no change
        Assert.Equal(33, set);

        NativeLibTagHelper.RemoveAllTag(ref set);
        Assert.Equal(0, set);
        Assert.Throws<ArgumentNullException>(() => NativeLibTagHelper.CheckTag(1, null!));
    }
}

public class AndroidSDKToolsTests : SdkTestBase
{
    [Theory]
    [InlineData(2, "GoogleSign")]
    [InlineData(1, "")]
    [InlineData(3, "")]
    [InlineData(4, "")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Init_names_the_provider_only_for_the_Google_login_type(int type, string expected)
    {
        // Starting from an old name proves that Init overwrites it for types without a provider
        // too.
        AndroidSDKTools.Instance.curSDKName = "stale";
        AndroidSDKTools.Instance.Init(type);
        Assert.Equal(expected, AndroidSDKTools.Instance.curSDKName);
    }

    [Fact]
    public void The_tools_object_is_fetched_afresh_and_is_always_the_single_library_instance()
    {
        using var a = AndroidSDKTools.Instance.GetToolsObject();
        using var b = AndroidSDKTools.Instance.GetToolsObject();

        Assert.NotSame(a, b);
        Assert.True(a.IsSameObject(b));
        Assert.Equal(NativeLibSimulator.ClassName, a.ClassName);
        Assert.Equal(2, JavaBridgeSimulator.LiveProxyCount); // the constructed helper objects were released
    }

    [Fact]
    public void A_build_without_the_library_fails_with_a_java_error()
    {
        // Registering under the same name takes the place of the working class, so construction
        // fails inside GetToolsObject.
        JavaBridgeSimulator.Register(new SimulatedJavaClass(NativeLibSimulator.ClassName)); // no public constructor
        var e = Assert.Throws<JavaException>(() => AndroidSDKTools.Instance.GetToolsObject());
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
    }
}
