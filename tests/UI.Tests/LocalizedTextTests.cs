/*
 * Checks localised labels while no Lua host is there to look up a key. The tests create their
 * components through Wake, so the fields are set when the object becomes active, and then read the
 * label's text and the captured log.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class LocalizedTextTests : UiTestBase
{
    /// <summary>Adds the component to an inactive object so its fields are set before it wakes.</summary>
    private T Wake<T>(Action<T> configure) where T : Component
    {
        var go = new GameObject("label", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(Root, false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    private int InfoLines => Logs.Count(l => l.Type == LogKind.Log);

    [Fact]
    public void Labels_keep_their_authored_text_without_a_key_and_show_nothing_for_a_key_before_any_Lua_host()
    {
        int before = InfoLines;
        var plain = Wake<TWText>(t => t.Content = "authored");
        var mesh = Wake<MyText>(t => t.Content = "authored");
        Assert.Equal(("authored", "authored"), (plain.Content, mesh.Content));
        // The labels without a key have added no info line; the keyed ones below log their key and
        // lose their authored text.
        Assert.Equal(before, InfoLines);

        var keyed = Wake<TWText>(t => { t.Content = "authored"; t.m_LocalizationID = "ui_ok"; });
        var keyedMesh = Wake<MyText>(t => { t.Content = "authored"; t.m_LocalizationID = "ui_ok"; });
        Assert.Equal(("", ""), (keyed.Content, keyedMesh.Content));
        Assert.Contains(Logs, l => l.Text == "ui_ok");
    }

    [Fact]
    public void Localization_logs_even_an_empty_key_and_writes_through_the_targets_text_property()
    {
        var target = Wake<Text>(t => t.Content = "old");
        Wake<TWLocalization>(l => { l.textCompoent = target; l.m_LocalizationID = ""; });
        Assert.Contains(Logs, l => l.Type == LogKind.Log && l.Text == "");
        // The empty key was logged but the target was not written, whereas a key that cannot be
        // looked up replaces the text with an empty one.
        Assert.Equal("old", target.Content);

        Wake<TWLocalization>(l => { l.textCompoent = target; l.m_LocalizationID = "ui_ok"; });
        Assert.Equal("", target.Content);
    }

    [Fact]
    public void A_target_without_a_text_property_is_an_error_and_is_left_alone()
    {
        // An image offers no text to write, so waking the component logs an error and does not
        // throw.
        var image = Wake<Image>(_ => { });
        Wake<TWLocalization>(l => { l.textCompoent = image; l.m_LocalizationID = "ui_ok"; });
        Assert.Contains(Errors, e => e.Contains("no writable text property"));
    }
}
