using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The rewind a missed note gets in the tutorial and in forced guidance: the note is held on the lane,
/// the music winds back to the rewind sound, rests, and the note is judged again. From the miss until
/// the note is let go, <see cref="Active"/> holds and the held note is <see cref="Held"/>.
/// </summary>
public sealed class TutorialRewind
{
    /// <summary>How long a rewind takes to wind the music back, and the rest after it before the music goes on.</summary>
    public const float Seconds = 2.2f, Rest = 0.5f;

    private readonly RhythmGameController level;
    private Tween? windTween, waitTween;
    private int from, length;
    private Action? whenWound, afterWait;
    private readonly Action<float> step;
    private readonly Action wound, waited;

    internal TutorialRewind(RhythmGameController level)
    {
        this.level = level;
        step = Step;
        wound = Wound;
        waited = Waited;
    }

    /// <summary>The note being brought back, from its miss until it is let go.</summary>
    public NoteObject? Held { get; private set; }

    /// <summary>True while a rewind is under way: waiting to wind, winding the music back, or resting after it.</summary>
    public bool Active => Held != null;

    /// <summary>Holds <paramref name="note"/> from now, and after <paramref name="seconds"/> of game time runs <paramref name="then"/> (unless called off).</summary>
    internal void HoldFor(NoteObject note, float seconds, Action then)
    {
        Held = note;
        afterWait = then;
        waitTween = Tween.Delay(seconds, waited);
    }

    /// <summary>Winds the music back by <paramref name="back"/> samples from <paramref name="start"/> over <see cref="Seconds"/>, to the rewind sound.</summary>
    internal void Wind(NoteObject note, int start, int back, Action done)
    {
        Held = note;
        from = start;
        length = back;
        whenWound = done;
        level.MuteMusic();
        level.backAudio?.Play();
        windTween = Tween.Float(0, back, Seconds, step).SetEase(Ease.Linear).OnComplete(wound);
    }

    /// <summary>Rests <see cref="Rest"/> seconds with the note still held, then runs <paramref name="then"/>.</summary>
    internal void RestThen(Action then) => HoldFor(Held!, Rest, then);

    /// <summary>The rewind is over for the note: it is let go and given back.</summary>
    internal NoteObject? Release()
    {
        var note = Held;
        Held = null;
        return note;
    }

    private void Step(float x) => level.musicPlayer?.Seek(Math.Max(0, from - (int)Math.Ceiling(x)));

    private void Wound()
    {
        windTween = null;
        var player = level.musicPlayer;
        player?.Seek(Math.Max(0, from - length));
        player?.Pause();
        level.backAudio?.Stop();
        whenWound?.Invoke();
    }

    private void Waited()
    {
        waitTween = null;
        if (Held != null) afterWait?.Invoke();
    }

    /// <summary>Calls off a rewind under way (a jump, the tutorial's end, a reset); with <paramref name="playOn"/> the music plays on.</summary>
    internal void Stop(bool playOn = true)
    {
        if (Held == null) return;
        windTween?.Kill();
        waitTween?.Kill();
        windTween = waitTween = null;
        level.backAudio?.Stop();
        Held = null;
        if (playOn) level.PlayMusicOn();
    }
}
