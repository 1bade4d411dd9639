/*
 * Pins down how SDKJson turns provider text into a login type, a text list, text members or a
 * nested result map. Bad input is reported through the return value, false or null, so callers
 * must check it rather than catch an exception.
 */
namespace EmberMarch.Client.Sdk.Tests;

public class SdkJsonTests
{
    /// <summary>
    /// A number or numeric text is accepted, blanks included, so " -1 " gives -1. Fractions,
    /// hexadecimal text and 99999999999, which is beyond the int maximum of 2147483647, are refused
    /// and leave the type at 0.
    /// </summary>
    [Theory]
    [InlineData("[2]", true, 2)]
    [InlineData("[\"3\", \"x\"]", true, 3)]
    [InlineData("[\" -1 \"]", true, -1)]
    [InlineData("[2.5]", false, 0)]
    [InlineData("[\"2.0\"]", false, 0)]
    [InlineData("[\"0x10\"]", false, 0)]
    [InlineData("[99999999999]", false, 0)]
    [InlineData("[true]", false, 0)]
    [InlineData("[]", false, 0)]
    [InlineData("{\"type\":2}", false, 0)]
    [InlineData("[2", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void The_login_type_is_the_first_array_element_as_a_decimal_integer(string? json, bool ok, int expected)
    {
        Assert.Equal(ok, SDKJson.TryReadLoginType(json, out var type));
        Assert.Equal(expected, type);
    }

    [Fact]
    public void Lists_and_product_objects_read_as_text()
    {
        Assert.Equal(new string?[] { "gold_1", "12", null }, SDKJson.ReadTextArray("[\"gold_1\", 12, null]")!.AsEnumerable());
        // A nested array spoils the whole list, while an object-valued member, as with "extra"
        // below, is only left out of its map.
        Assert.Null(SDKJson.ReadTextArray("[[\"a\"]]"));
        Assert.Null(SDKJson.ReadTextArray("{\"a\":1}"));

        var product = SDKJson.ReadTextMembers("{\"productID\":\"gold_1\",\"payload\":\"p\",\"qty\":2,\"extra\":{}}")!;
        Assert.Equal("gold_1", product["productID"]);
        Assert.Equal("2", product["qty"]);
        Assert.False(product.ContainsKey("extra"));
        Assert.Null(SDKJson.ReadTextMembers("{\"productID\":\"a\",\"productID\":\"b\"}"));
        Assert.Null(SDKJson.ReadTextMembers("[\"gold_1\"]"));
    }

    [Fact]
    public void An_object_becomes_a_result_map_and_repeated_names_are_refused()
    {
        var map = SDKJson.ReadObject("{\"user_id\":\"u\",\"success\":true,\"n\":3,\"f\":1.5,\"none\":null,\"list\":[1,\"a\"],\"sub\":{\"k\":false}}")!;
        Assert.Equal("u", map["user_id"]);
        Assert.Equal(true, map["success"]);
        // Whole numbers are stored as long and fractions as double, so unboxing this value as int
        // would throw.
        Assert.Equal(3L, map["n"]);
        Assert.Equal(1.5, map["f"]);
        Assert.Null(map["none"]);
        Assert.Equal([1L, "a"], (List<object?>)map["list"]!);
        Assert.Equal(false, ((Dictionary<string, object?>)map["sub"]!)["k"]);

        // A repeated name inside a nested object refuses the outer object too.
        Assert.Null(SDKJson.ReadObject("{\"sub\":{\"k\":1,\"k\":2}}"));
        Assert.Null(SDKJson.ReadObject("[1]"));
        Assert.Null(SDKJson.ReadObject("\"text\""));
        Assert.Null(SDKJson.ReadObject("{broken"));
        Assert.Null(SDKJson.ReadObject(new string('[', 40) + new string(']', 40)));
    }
}
