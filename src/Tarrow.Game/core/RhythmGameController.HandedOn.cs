namespace Tarrow.Kv;

/// <summary>
/// The level's named members of happy time, the revive and the notes, each handed to the class that
/// owns it (<see cref="HappyMachine"/>, <see cref="Revive"/>, <see cref="Notes"/>).
/// </summary>
public sealed partial class RhythmGameController
{
    // Happy time -------------------------------------------------------------------------------

    public enum HappyTimeState { Charge = 0, Before = 1, Enter = 2, Exit = 3, Post = 4, End = 5 }

    /// <summary>One section, from its opening marker to its closing one.</summary>
    public sealed class HappyTime
    {
        public int Start;
        public int End;
        /// <summary>Payload of the event right after the opening marker; −1 when there is none.</summary>
        public int NextVal;
        /// <summary>The section closes after the song's end marker: it runs to the end.</summary>
        public bool Finish { get; set; }
    }

    public List<HappyTime> happyTimes => HappyMachine.Sections;
    public int? cacheHappySample => HappyMachine.PendingStart;
    public int next => HappyMachine.PendingNextVal;
    public int curHappyTimeIdx => HappyMachine.CurrentIdx;
    public HappyTimeState state => HappyMachine.State;
    public int beforeSample => HappyMachine.BeforeSample;
    public int postSample => HappyMachine.PostSample;
    public bool Happying { get => HappyMachine.Happying; set => HappyMachine.Happying = value; }
    public HappyTime? curHappyTime => HappyMachine.Current;

    public void ResetHappyTime() => HappyMachine.Reset();

    public void SetHappyTime(int sample, bool finish, int nextval) => HappyMachine.AddMarker(sample, finish, nextval);

    // Death and revive -----------------------------------------------------------------------------

    public BeatType FailType { get => Revive.FailType; set => Revive.FailType = value; }
    public NoteObject? CurMiss { get => Revive.CurMiss; set => Revive.CurMiss = value; }
    public int FuHuoCiShuAD { get => Revive.ByAd; set => Revive.ByAd = value; }
    public int FuHuoCiShuDiamond { get => Revive.ByDiamond; set => Revive.ByDiamond = value; }
    public float deathangle => Revive.DeathAngle;

    /// <summary>A revive may be offered now.</summary>
    public bool KeYiFuHuo => Revive.CanRevive;

    /// <summary>Health reached 0: stop judging and run the death sequence.</summary>
    public void Zhun_Bei_Fu_Huo() => Revive.Begin();

    /// <summary>A revive was granted: paid with an advertisement (true) or with diamonds.</summary>
    public void Fu_Huo(bool ad) => Revive.Grant(ad);

    /// <summary>The player touched the wheel after a revive: the music plays on and judging resumes.</summary>
    public void Fuo_Huo_Kai_Shi() => Revive.PlayOn();

    // Notes ----------------------------------------------------------------------------------------

    public NoteObject? GetFreshNoteObject(int val) => Notes.Take(val);

    public void ReturnNoteObjectToPool(NoteObject? obj) => Notes.Return(obj);

    /// <summary>Sweeps the lane from the wheel outward, counting every unjudged tap note as a perfect hit.</summary>
    public void StartClearNote() => Notes.StartSweep();
}
