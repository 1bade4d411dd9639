using System.Collections;

namespace EmberMarch.Client;

/// <summary>What the update check needs from the start-up code: the screen's title and bar, localised texts and the confirm popup.</summary>
public interface IUpdatePrompts
{
    /// <summary>The localised text of a key, or null when there is none.</summary>
    string? GetLanguage(string key);

    /// <summary>A localised format filled with values the way the scripts format them (never by building source).</summary>
    string FormatText(string format, params object?[] args);

    void ShowTitle(string text);

    /// <summary>The progress bar, 0 to 1.</summary>
    void ShowProgress(float progress);

    /// <summary>Shows the confirm popup and ends when the player closed it.</summary>
    IEnumerator ShowPrompt(string title, string text);
}
