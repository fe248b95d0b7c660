using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The menu's won song: while a mysterious song is still locked, the recommended card stands at the top
/// of the list with a countdown that runs from the moment the last one was taken; at zero its GET button
/// takes the song, which joins the list, and the next mysterious song starts counting.
/// </summary>
public sealed partial class MainUIPanel
{
    /// <summary>The song list's panel; it makes room at its top while a won song waits.</summary>
    public RectTransform? goListPanel;

    /// <summary>The height the won song's row takes from the list.</summary>
    public const float WonSongRow = 220;

    private bool wonSongShown;
    private int wonShownSeconds = -1;
    private Vector2 listPanelAt, listPanelSize;
    private bool listPanelKept;
    private Func<DateTime>? cardClock;

    /// <summary>Whether the won song's card is up.</summary>
    public bool WonSongShown => wonSongShown;

    // Shows the recommended card while its song is a locked mysterious one, and gives the list its room back otherwise.
    private void RefreshWonSong()
    {
        var card = recommendMusicItme;
        var song = card?.musicInfoItem;
        var data = Data;
        bool show = song != null && song.musicType == MusicType.Mysterious && data.GetMusicUnlock(song.musicClipPath) == 0;
        wonSongShown = show;
        wonShownSeconds = -1;
        card?.SceneObject.SetActive(show);
        if (goListPanel != null)
        {
            if (!listPanelKept)
            {
                listPanelKept = true;
                listPanelAt = goListPanel.AnchoredPosition;
                listPanelSize = goListPanel.SizeDelta;
            }
            float room = show ? WonSongRow : 0;
            goListPanel.AnchoredPosition = listPanelAt - new Vector2(0, room / 2);
            goListPanel.SizeDelta = listPanelSize - new Vector2(0, room);
        }
        if (!show || card == null) return;
        cardClock ??= () => LocalNow();
        card.LocalNow = cardClock;
        UpdateWonSong();
    }

    private void UpdateWonSong()
    {
        if (!wonSongShown || recommendMusicItme == null) return;
        int remaining = WonSongRemaining(LocalNow());
        // The card formats its countdown, so it hears only of a new second.
        if (remaining == wonShownSeconds) return;
        wonShownSeconds = remaining;
        recommendMusicItme.MysteriousMusicTimer(remaining);
    }

    /// <summary>Seconds until the waiting won song can be taken, counted from the last one taken (or from the first sight of one).</summary>
    public int WonSongRemaining(DateTime now)
    {
        var data = Data;
        if (!TryReadUnlockTime(data.GetUnlockTime(), now, out var start) || start > now)
        {
            // None stored, unreadable, or a clock that was put back: the wait starts now.
            start = now;
            data.SetUnlockTime(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}", now.Month, now.Day, now.Hour, now.Minute, now.Second));
        }
        double elapsed = (now - start).TotalSeconds;
        return elapsed >= data.WonSongSeconds ? 0 : data.WonSongSeconds - (int)elapsed;
    }

    /// <summary>Reads a stored "month:day:hour:minute:second" as the latest such moment not after <paramref name="now"/>.</summary>
    public static bool TryReadUnlockTime(string text, DateTime now, out DateTime start)
    {
        start = default;
        // Read in place: the menu asks every frame.
        var chars = text.AsSpan();
        Span<Range> parts = stackalloc Range[6];
        if (chars.Split(parts, ':') != 5) return false;
        Span<int> v = stackalloc int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(chars[parts[i]], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return false;
        if (v[0] is < 1 or > 12 || v[2] > 23 || v[3] > 59 || v[4] > 59) return false;
        // The stored text has no year: the one that puts it before now.
        for (int year = now.Year; year >= now.Year - 1; year--)
        {
            if (v[1] < 1 || v[1] > DateTime.DaysInMonth(year, v[0])) continue;
            start = new DateTime(year, v[0], v[1], v[2], v[3], v[4], now.Kind);
            if (start <= now) return true;
        }
        return false;
    }
}
