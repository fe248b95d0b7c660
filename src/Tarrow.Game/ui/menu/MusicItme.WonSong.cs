/*
 * The owner panel feeds the countdown in; at zero the card becomes takeable, and its button then
 * stamps the time, stores the unlock and brings up the next recommended song. The isUnlock flag
 * links the two halves: the countdown sets it, and taking the song or Init clears it.
 */
using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>A won song's card: the time left until it can be taken, and taking it.</summary>
public sealed partial class MusicItme
{
    // Won song -------------------------------------------------------------------------------------

    /// <summary>Shows a won song's remaining <paramref name="sum"/> seconds; at 0 it can be taken.</summary>
    public void MysteriousMusicTimer(int sum)
    {
        if (sum != 0 || isUnlock)
        {
            // For 3725 seconds, h = 1, m = 62 - 60 = 2 and s = 3725 - 120 - 3600 = 5, shown as
            // 01:02:05.
            int h = sum / 3600, m = sum / 60 - h * 60, s = sum - m * 60 - h * 3600;
            timeText?.SetText($"{h:00}:{m:00}:{s:00}");
            return;
        }
        goGET?.SetActive(true);
        goWaitMark?.SetActive(false);
        timeText?.SceneObject.SetActive(false);
        isUnlock = true;
        LoadPicture(unlockButton_2?.GetComponent<Image>(), "UI/smallbuttonreward1");
    }

    public void UnlockButtonClick_2()
    {
        if (Refused()) return;
        if (!isUnlock || musicInfoItem == null) return;
        var data = Data;
        var item = musicInfoItem;
        goGET?.SetActive(false);
        isUnlock = false;
        now = LocalNow();
        // This stamp starts the next song's wait. It and the unlock are stored before the menu
        // panel is told, because its refresh reads both.
        data.SetUnlockTime(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}",
            now.Month, now.Day, now.Hour, now.Minute, now.Second));
        data.SetMusicUnlock(item.musicClipPath, 1);
        AnalyticsUtility.Track_Level_Reward(0, data.GetMysteriousMusicUnlockCount(), item.musicClipPath, IsNew);
        if (InMenu)
        {
            ownerPanel?.UIListViewInsertUpdate(item);
        }
        else
        {
            ownerPanel?.CDAnimator(item);
            Init(data.GetRecommendMusicItme(), InitMusicItemType.Settlement, MusicItemType.RecommendItem);
        }
    }
}
