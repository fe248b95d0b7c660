using System.Globalization;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The menu's timed-reward button: a countdown to the day's next timed reward, a claimable button
/// when it runs out, and a hidden button once the day's rewards are used up until the next day.
/// </summary>
public sealed partial class MainUIPanel
{
    public Button? goTimerButton;
    public SceneObject? goTimer;
    public Label? timeText;
    public SceneObject? goTimeText;
    public bool isRewardEnd;
    public Animator? rewardAnimator;
    public int unlockTime;
    public int unlockDay;
    public int startSeconds;
    public string? rewardTimeString;
    public bool isUnlockRewardTimer;

    /// <summary>The local time of day the countdown runs on; tests replace it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private const int SecondsPerDay = 86400;

    // The countdown text is rebuilt only when the second shown changes.
    private int shownRemaining = -1;

    // "00" to "59": every minute and second, and most hours, without building a string.
    private static readonly string[] Padded = MakePadded();

    /// <summary>Reads the stored countdown and arms the current reward, or hides the button once the day's rewards are used up.</summary>
    public void InitRewardTimer()
    {
        var data = Data;
        rewardAnimator?.Play("Normal");
        goTimeText?.SetActive(true);
        isUnlockRewardTimer = false;
        shownRemaining = -1;
        rewardTimeString = data.GetRewardTime();
        int index = data.GetRewarNumber();
        if (index < 0)
        {
            Log.Warning($"Timed rewards: the stored claim count {index} is negative; counting from the first reward.");
            index = 0;
            data.SetRewarNumber(0);
        }
        if (index >= data.GetTimeRweardInfoItmesCount())
        {
            isRewardEnd = true;
            goTimer?.SetActive(false);
            return;
        }

        isRewardEnd = false;
        goTimer?.SetActive(true);
        var now = LocalNow();
        if (string.IsNullOrEmpty(rewardTimeString))
        {
            ArmFromNow(now);
            return;
        }
        if (!TryReadStart(rewardTimeString, out int day, out int seconds))
        {
            Log.Warning($"Timed rewards: the stored countdown start \"{rewardTimeString}\" is not day:hour:minute:second; the day's first reward counts down from now.");
            ArmFromNow(now);
            data.SetRewarNumber(0);
            return;
        }
        unlockDay = day;
        // Any other day of the month is a new day, so a countdown from the 31st re-arms on the 1st.
        if (day != now.Day)
        {
            ArmFromNow(now);
            data.SetRewarNumber(0);
            return;
        }
        startSeconds = seconds;
        unlockTime = data.GetRweardTime(index);
    }

    /// <summary>Runs the countdown each frame; while the day's rewards are used up, watches for the next day.</summary>
    public void UpDateRewardTime()
    {
        var now = LocalNow();
        if (!isRewardEnd)
        {
            int elapsed = SecondsOfDay(now) - startSeconds;
            // A countdown started before midnight keeps running down after it.
            if (now.Day != unlockDay) elapsed += SecondsPerDay;
            MysteriousMusicTimer(elapsed < unlockTime ? unlockTime - elapsed : 0);
            return;
        }
        if (string.IsNullOrEmpty(rewardTimeString)) return;
        var data = Data;
        if (data.GetTimeRweardInfoItmesCount() == 0 || StoredDay(rewardTimeString) == now.Day) return;

        rewardAnimator?.Play("Normal");
        goTimer?.SetActive(true);
        ArmFromNow(now);
        data.SetRewarNumber(0);
        isRewardEnd = false;
    }

    /// <summary>Shows <paramref name="sum"/> seconds as hours:minutes:seconds; at 0 the button becomes claimable instead.</summary>
    public void MysteriousMusicTimer(int sum)
    {
        int h = sum / 3600;
        int m = sum / 60 - h * 60;
        int s = sum - m * 60 - h * 3600;
        if (sum != 0 || isUnlockRewardTimer)
        {
            if (sum == shownRemaining || timeText == null) return;
            shownRemaining = sum;
            timeText.SetText($"{StrWelding(h)}:{StrWelding(m)}:{StrWelding(s)}");
            return;
        }
        rewardAnimator?.Play("TimerButton_GET");
        isUnlockRewardTimer = true;
        goTimeText?.SetActive(false);
    }

    /// <summary>A value above 9 as it is, any other with a leading zero: 5 becomes "05".</summary>
    public static string StrWelding(int value) =>
        value >= 0 && value < Padded.Length ? Padded[value] : Weld(value);

    private static string Weld(int value) => value > 9
        ? value.ToString(CultureInfo.InvariantCulture)
        : string.Format(CultureInfo.InvariantCulture, "0{0}", value);

    private static string[] MakePadded()
    {
        var padded = new string[60];
        for (int i = 0; i < padded.Length; i++) padded[i] = Weld(i);
        return padded;
    }

    /// <summary>The timed-reward button: claims a ready reward and starts the next countdown.</summary>
    public void RewardDataCilck()
    {
        if (!isUnlockRewardTimer || isRewardEnd) return;
        var data = Data;
        int number = data.GetRewarNumber();
        data.SetRewarNumber(number + 1);
        goReward?.Show(RweardShowType.Timer, number);
        data.SetRewardTime(StartText(LocalNow()));
        isUnlockRewardTimer = false;
        InitRewardTimer();
    }

    // Starts the countdown to the day's first reward now, and stores its start.
    private void ArmFromNow(DateTime now)
    {
        startSeconds = SecondsOfDay(now);
        unlockTime = Data.GetRweardTime(0);
        unlockDay = now.Day;
        Data.SetRewardTime(StartText(now));
    }

    private static int SecondsOfDay(DateTime t) => t.Hour * 3600 + t.Minute * 60 + t.Second;

    // Stored files rely on this exact text: day of the month, hour, minute, second, no leading zeros.
    private static string StartText(DateTime t) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>Reads a stored start "day:hour:minute:second" into its day of the month and seconds since midnight.</summary>
    public static bool TryReadStart(string text, out int day, out int seconds)
    {
        day = 0;
        seconds = 0;
        var rest = text.AsSpan();
        Span<int> fields = stackalloc int[4];
        for (int i = 0; i < fields.Length; i++)
        {
            int colon = rest.IndexOf(':');
            if ((colon < 0) != (i == fields.Length - 1)) return false;
            var field = colon < 0 ? rest : rest[..colon];
            if (!int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out fields[i])) return false;
            rest = colon < 0 ? default : rest[(colon + 1)..];
        }
        if (fields[0] is < 1 or > 31 || fields[1] > 23 || fields[2] > 59 || fields[3] > 59) return false;
        day = fields[0];
        seconds = fields[1] * 3600 + fields[2] * 60 + fields[3];
        return true;
    }

    // The day of the month a stored start names; an unreadable start counts as no day, so a new day re-arms it.
    private static int StoredDay(string text) => TryReadStart(text, out int day, out _) ? day : 0;
}
