using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Where the level hands over to the results screen and the sound-wave ring. Each is a partial
/// method: the part that owns it supplies the body, and a level without that part simply goes on.
/// </summary>
public sealed partial class RhythmGameController
{
    /// <summary>The in-level tutorial is running.</summary>
    public bool InGuide => guide != null;

    /// <summary>The tutorial plays its notes by itself.</summary>
    public bool GuideAuto => guide?.auto ?? false;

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

    partial void InitSettlement();
    partial void ShowSettlement(int shownScore);
    partial void QuerySettlementShown(ref bool shown);
    partial void RingToSpecial();
}
