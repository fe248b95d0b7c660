using Tarrow.Kv;

/// <summary>
/// The panel a song card stands on (the main menu or the settlement panel): where the card sends
/// its money animations, its label updates and the pictures it loads.
/// </summary>
public interface IMusicItemPanel
{
    /// <summary>The panel's waiting overlay, shown while an advertisement loads.</summary>
    LoadUI? loadUI { get; }

    /// <summary>Shakes the total of <paramref name="type"/> when the player is short of it.</summary>
    void CoinsAnimator(CurrencyType type);

    /// <summary>Shows the gold balance after a payment.</summary>
    void SetGoldText(int gold);

    /// <summary>Keeps a loaded picture's path so the panel unloads it when it closes.</summary>
    void AddResources(string path);

    /// <summary>Selects the card's song (the menu only).</summary>
    void SetSelectData(MusicItme item);

    /// <summary>Stops the song preview before a level starts (the menu only).</summary>
    void AudioStop();

    /// <summary>The settlement's reaction to a won song taken from its recommended card.</summary>
    void CDAnimator(MusicInfoItem item);

    /// <summary>The menu's reaction to a won song taken: the song joins the list.</summary>
    void UIListViewInsertUpdate(MusicInfoItem item);
}
