namespace Tarrow.Engine;

/// <summary>
/// Where a voice reads its clip and how the read head moves from one device frame to the next: a delayed
/// start, the fades of a pause and a stop, the gliding pitch and looping. A value type, so the mixer can run
/// a copy ahead over a block to learn at which frame the head will play a given position (sounds scheduled
/// on a song's moment) by the very steps the voice will take.
/// </summary>
internal struct ReadHead
{
    public enum Pending : byte { None, Stop, Pause }

    public bool Active;
    public bool Paused;
    /// <summary>What a fade-out under way ends in: a pause or a stop.</summary>
    public Pending AfterFade;
    /// <summary>Frames left before a delayed play starts.</summary>
    public long Delay;
    /// <summary>The next clip frame to play (fractional).</summary>
    public double Pos;
    public int Loops;
    public float Fade, FadeTarget;
    public float PitchCur, PitchTarget;

    public static ReadHead Stopped => new() { Fade = 1f, FadeTarget = 1f, PitchCur = 1f, PitchTarget = 1f };

    /// <summary>Heard now: playing, started and not faded out.</summary>
    public readonly bool Audible => Active && !Paused && Delay == 0 && Fade > 0f;

    /// <summary>Moving through the clip and not on its way to a pause or a stop.</summary>
    public readonly bool Moving => Active && !Paused && Delay == 0 && AfterFade == Pending.None;

    /// <summary>Playing, or paused, and not on its way to a stop.</summary>
    public readonly bool Running => Active && AfterFade != Pending.Stop;

    /// <summary>
    /// One device frame: the pitch glides, a delay counts down, a fade moves (a finished fade-out pauses or
    /// stops), and the head moves on by the pitch. True when the clip was read this frame, at <paramref name="played"/>.
    /// </summary>
    public bool Step(in MixerRates r, double ratio, int samples, bool loop, out double played)
    {
        float p = PitchCur + (PitchTarget - PitchCur) * r.PitchCoef;
        PitchCur = MathF.Abs(PitchTarget - p) < 1e-6f ? PitchTarget : p;
        played = 0;
        if (!Active || Paused) return false;
        if (Delay > 0)
        {
            Delay--;
            return false;
        }
        if (Fade != FadeTarget)
        {
            Fade = Approach(Fade, FadeTarget, r.FadeStep);
            if (Fade <= 0f && AfterFade != Pending.None)
            {
                FinishFadeOut();
                return false;
            }
        }
        played = Pos;
        Pos += PitchCur * ratio;
        if (Pos >= samples)
        {
            if (loop && samples > 0) { Pos -= samples; Loops++; }
            else Deactivate();
        }
        return true;
    }

    public void Deactivate()
    {
        Active = false;
        Paused = false;
        AfterFade = Pending.None;
        Pos = 0;
        Loops = 0;
        Delay = 0;
        Fade = 1f;
        FadeTarget = 1f;
    }

    private void FinishFadeOut()
    {
        if (AfterFade == Pending.Stop) Deactivate();
        else { Paused = true; AfterFade = Pending.None; FadeTarget = 1f; }
    }

    public static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
