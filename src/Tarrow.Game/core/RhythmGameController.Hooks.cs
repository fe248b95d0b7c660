using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Where the level hands over to the in-level tutorial, the results screen and the
/// sound-wave ring. Each is a partial method: the part that owns it supplies the body, and a
/// level without that part simply goes on.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>The in-level tutorial is running.</summary>
    public bool InGuide { get; private set; }

    /// <summary>The tutorial plays its notes by itself.</summary>
    public bool GuideAuto { get; private set; }

    /// <summary>The results screen is up (the leave report names the page after it).</summary>
    public bool IsSettlementShown
    {
        get
        {
            bool shown = false;
            QuerySettlementShown(ref shown);
            return shown;
        }
    }

    public void OnGuideMiss(NoteObject note) => GuideMiss(note);
    public void OnSpGuideMiss(NoteObject note) => SpGuideMiss(note);

    public void GuideStartAutoCtrl(BeatType beat, LongPressType press) => GuideAutoCtrl(beat, press);

    partial void InitSettlement();
    partial void ShowSettlement(int shownScore);
    partial void QuerySettlementShown(ref bool shown);
    partial void InitGuideIfNeed();
    partial void GuideUpdate();
    partial void GuideOnMusicEvent(ChartEvent evt);
    partial void GuideEndAutoCtrl(BeatType t, LongPressType l);
    partial void GuideAutoCtrl(BeatType beat, LongPressType press);
    partial void GuideMiss(NoteObject note);
    partial void SpGuideMiss(NoteObject note);
    partial void GuideMusicFinish();
    partial void RingToSpecial();
}
