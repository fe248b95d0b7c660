using System.Collections;
using Tarrow.Engine;

/// <summary>Waiting routines: the caller starts the returned routine on one of its components.</summary>
public static class XTimer
{

    /// <summary>Waits until the next frame, then calls <paramref name="tick"/> once.</summary>
    public static IEnumerator FrameNext(Action tick)
    {
        yield return new WaitForSeconds(0);
        tick();
    }

    /// <summary>
    /// Waits <paramref name="time"/> seconds of scaled game time (of real time when <paramref name="unscaled"/>:
    /// the interface's own, which goes on while a level is paused), then calls <paramref name="_tick"/> once.
    /// </summary>
    public static IEnumerator Timing(float time, Action _tick, bool unscaled = false)
    {
        yield return unscaled ? new WaitForSecondsRealtime(time) : new WaitForSeconds(time);
        _tick();
    }

    /// <summary>Each frame adds the scaled delta (the real one when <paramref name="unscaled"/>) to the elapsed time and ticks with it; ends once the time is reached.</summary>
    public static IEnumerator InTimingPa(float _time, Action<float> _tick, Action _end, bool unscaled = false)
    {
        float elapsed = 0;
        while (true)
        {
            if (elapsed >= _time)
            {
                _end();
                yield break;
            }
            elapsed += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            _tick(elapsed);
            yield return new WaitForSeconds(0);
        }
    }
}
