using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Hit sounds on the beat. A note's hit sound belongs to the note's moment in the song, but the mixer
/// renders the song ahead of what is heard (the device's buffer), so a sound started when the note is
/// judged would land late by that much and by up to a frame more. So each frame, the notes about to
/// be mixed are looked at ahead of their judging: when the wheel already stands to meet one (or spins
/// its way), its hit sound is put on the note's own sample in the mixer, and it is looked at again each
/// frame until the mixer gets there, so a player who turns away calls the sound off. What happens in
/// the last frame, after the note's audio was mixed, cannot be foreseen: a hit then sounds at once, a
/// little late, and a miss keeps the sound that was already playing.
/// </summary>
public sealed class HitSoundScheduler
{
    // Slack for the next frame coming later than the last one took, and for the device's next burst.
    private const double LookAheadMargin = 0.015;

    private readonly RhythmGameController level;

    internal HitSoundScheduler(RhythmGameController level) => this.level = level;

    /// <summary>Hit sounds of this song that were put on their notes' samples ahead of judging and kept.</summary>
    public int OnTheBeat { get; private set; }
    /// <summary>Hit sounds nobody could foresee (the wheel came round within the last moments), started when judged.</summary>
    public int Late { get; private set; }
    /// <summary>Hit sounds put on a note and called off before the mixer got there, because the wheel turned away.</summary>
    public int CalledOff { get; private set; }

    internal void CountFromHere() => OnTheBeat = Late = CalledOff = 0;

    /// <summary>A note was met: its sound was waiting on its sample, or starts now.</summary>
    internal void Counted(bool onTheBeat)
    {
        if (onTheBeat) OnTheBeat++;
        else Late++;
    }

    internal void CountCalledOff() => CalledOff++;

    internal void LogCounts() =>
        Log.Info($"Hit sounds: {OnTheBeat} on their notes' samples, {Late} late, {CalledOff} called off.");

    /// <summary>Puts this frame's foreseeable hits on their samples, and calls off those the wheel turned away from.</summary>
    internal void Schedule()
    {
        var music = level.audioCom;
        var wheel = level.disk;
        if (music?.Clip == null || wheel == null || !music.IsPlaying || !level.Checking) return;
        double rate = music.Clip.Frequency * Math.Max(music.Pitch, 0.01f);
        double heard = music.SamplePosition;
        var mixer = level.Runtime.GetSystem<AudioSystem>().Mixer;
        double latency = mixer.OutputLatencyFrames / (double)mixer.SampleRate;
        // Everything the mixer may have rendered by the time the next frame could schedule: what it has
        // mixed already, a device period (about the latency again), and two frames.
        double horizon = Math.Max(0, music.MixedPosition - heard) + (latency + 2 * Time.UnscaledDeltaTime + LookAheadMargin) * rate;
        int delay = level.musicPlayer?.EventDelaySamples ?? 0;
        float offset = RhythmGameController.AudioOffsetSeconds;
        // Chart samples to the song clip's frames (the same rate for our songs, but a chart may say otherwise).
        double toClip = music.Clip.Frequency / (double)level.SampleRate;
        var notes = level.Notes.OnLane;
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            if (note.check) continue;
            // Where in the song's audio the note meets the line.
            double at = (note.StartSample + delay) * toClip;
            if (at < heard) continue;
            if (at - heard > horizon) break;
            // The note is judged once the music has gone on by the audio offset past its beat.
            float judgedIn = Math.Max(0f, (float)((at - heard) / rate) + offset);
            bool hit = note.WillBeHit(wheel, judgedIn);
            // Foreseen afresh every frame until the mixer gets there: the player may still turn away, or come round.
            if (hit && !note.HitScheduled) note.ScheduleHit(music, at);
            else if (!hit && note.HitScheduled) note.CallOffHit();
        }
    }
}
