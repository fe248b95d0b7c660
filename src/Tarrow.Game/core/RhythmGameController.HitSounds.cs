using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Hit sounds on the beat. A note's hit sound belongs to the note's moment in the song, but the mixer
/// renders the song ahead of what is heard (the device's buffer), so a sound started when the note is
/// judged would land late by that much and by up to a frame more. So each frame, the notes about to
/// be mixed are looked at ahead of their judging: when the wheel already stands to meet one (or spins
/// its way), its hit sound is put on the note's own sample in the mixer. Judging then keeps the sound,
/// or cancels it if the player turned away in the last moments; a hit nobody could foresee sounds at
/// once, a little late.
/// </summary>
public sealed partial class RhythmGameController
{
    // Slack for the next frame coming later than the last one took, and for the device's next burst.
    private const double HitLookAheadMargin = 0.015;

    private long onTimeAtStart, lateAtStart;

    private AudioMixer Mixer => Runtime.GetSystem<AudioSystem>().Mixer;

    private void CountHitSoundsFromHere()
    {
        onTimeAtStart = Mixer.ScheduledOnTime;
        lateAtStart = Mixer.ScheduledLate;
    }

    /// <summary>Says in the log how many hit sounds of the song landed on their notes' samples, and how many the mixer had to start late.</summary>
    private void LogHitSounds() =>
        Log.Info($"Hit sounds: {Mixer.ScheduledOnTime - onTimeAtStart} on their notes' samples, {Mixer.ScheduledLate - lateAtStart} late.");

    private void ScheduleHitSounds()
    {
        var music = audioCom;
        var wheel = disk;
        if (music?.Clip == null || wheel == null || !music.IsPlaying || !Checking) return;
        double rate = music.Clip.Frequency * Math.Max(music.Pitch, 0.01f);
        double heard = music.SamplePosition;
        var mixer = Mixer;
        double latency = mixer.OutputLatencyFrames / (double)mixer.SampleRate;
        // Everything the mixer may have rendered by the time the next frame could schedule: what it has
        // mixed already, a device period (about the latency again), and two frames.
        double horizon = Math.Max(0, music.MixedPosition - heard) + (latency + 2 * Time.UnscaledDeltaTime + HitLookAheadMargin) * rate;
        int delay = musicPlayer?.EventDelaySamples ?? 0;
        for (int i = 0; i < notesOnLane.Count; i++)
        {
            var note = notesOnLane[i];
            if (note.check || note.HitScheduled) continue;
            // Where in the song's audio the note meets the line.
            double at = note.StartSample + delay;
            if (at < heard) continue;
            if (at - heard > horizon) break;
            if (note.WillBeHit(wheel, (float)((at - heard) / rate))) note.ScheduleHit(music, at);
        }
    }
}
