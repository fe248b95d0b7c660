namespace Tarrow.Engine;

/// <summary>
/// The audio thread's side of one <see cref="AudioSource"/>: a <see cref="ReadHead"/> on its clip with cubic
/// Hermite interpolation, smoothed volume, short fades for start, stop, pause and seek (a seek or a restart
/// crossfades from the old read head, so the new position starts on time), its one-shots (each may wait a
/// few frames into the block, so a scheduled sound starts on its exact frame), and a ring of what it produced
/// for the analysers. Only the mixer's render thread touches the render state; the published fields are
/// read by the main thread under the mixer's snapshot sequence.
/// </summary>
internal sealed class MixerVoice
{
    public const int RingFrames = 16384;
    /// <summary>One-shots sounding at once; a dense chart's hit sounds overlap by a few, rolls by more.</summary>
    public const int MaxOneShots = 32;

    private struct OneShot
    {
        public AudioClip Clip;
        public double Pos;
        public float Volume;
        /// <summary>Frames of the current block before it starts.</summary>
        public int Wait;
    }

    // Render state (audio thread) ------------------------------------------
    private AudioClip? clip;
    private ReadHead head = ReadHead.Stopped;
    private bool loop;
    private bool mute;
    private float volTarget = 1f, volCur = 1f;
    private AudioClip? tailClip;
    private double tailPos;
    private float tailGain;
    private readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    private int oneShotCount;
    private int appliedEpoch;

    // Output ring: what this voice produced, stereo interleaved, for GetOutputData and GetSpectrumData.
    internal readonly float[] Ring = new float[RingFrames * 2];
    internal long RingWritten;

    // Published at the end of each render block (read under the mixer's snapshot sequence).
    internal double PubPosition;
    internal double PubRate;
    internal bool PubActive;
    internal int PubLoops;
    internal int PubEpoch;
    internal long PubFrame;

    internal bool Registered;
    internal bool Removing;
    /// <summary>The block this voice's head was last traced for scheduled sounds (the mixer's count).</summary>
    internal long TracedBlock = -1;

    /// <summary>Nothing left to play: stopped, no fading tail, no one-shots.</summary>
    internal bool Silent => !head.Active && tailGain <= 0f && oneShotCount == 0;

    /// <summary>The clip the head is on (the last one played).</summary>
    internal AudioClip? Clip => clip;
    internal ref readonly ReadHead Head => ref head;

    public void Apply(in AudioCommand c, int deviceRate)
    {
        switch (c.Kind)
        {
            case AudioCommandKind.Play: Play(c.Clip!, c.Value, c.DelayFrames); appliedEpoch = c.Epoch; break;
            case AudioCommandKind.Stop: Stop(); appliedEpoch = c.Epoch; break;
            case AudioCommandKind.Seek: Seek(c.Value); appliedEpoch = c.Epoch; break;
            case AudioCommandKind.Pause:
                if (!head.Active || head.Paused) break;
                if (head.Delay > 0 || head.Fade <= 0f) head.Paused = true;
                else { head.AfterFade = ReadHead.Pending.Pause; head.FadeTarget = 0f; }
                break;
            case AudioCommandKind.UnPause:
                if (!head.Active) break;
                if (head.Paused) { head.Paused = false; head.Fade = 0f; }
                head.AfterFade = ReadHead.Pending.None;
                head.FadeTarget = 1f;
                break;
            case AudioCommandKind.Volume: volTarget = (float)c.Value; break;
            case AudioCommandKind.Pitch: head.PitchTarget = (float)c.Value; break;
            case AudioCommandKind.Loop: loop = c.Flag; break;
            case AudioCommandKind.Mute: mute = c.Flag; break;
            case AudioCommandKind.OneShot: StartOneShot(c.Clip!, (float)c.Value, 0, 0); break;
        }
    }

    /// <summary>
    /// Starts <paramref name="shot"/> <paramref name="waitFrames"/> frames into the next block rendered, read
    /// from <paramref name="startPos"/>; false when <see cref="MaxOneShots"/> are already sounding.
    /// </summary>
    internal bool StartOneShot(AudioClip shot, float volume, int waitFrames, double startPos)
    {
        if (oneShotCount >= MaxOneShots) return false;
        oneShots[oneShotCount++] = new OneShot { Clip = shot, Pos = startPos, Volume = volume, Wait = waitFrames };
        return true;
    }

    private void Play(AudioClip newClip, double start, long delayFrames)
    {
        if (head.Audible) StartTail();
        clip = newClip;
        head.Pos = Math.Clamp(start, 0, newClip.Samples);
        head.Loops = 0;
        head.Active = true;
        head.Paused = false;
        head.AfterFade = ReadHead.Pending.None;
        head.Delay = Math.Max(0, delayFrames);
        // A clip started at its beginning keeps its own attack (hit sounds); anywhere else fades in.
        head.Fade = head.Pos == 0 ? 1f : 0f;
        head.FadeTarget = 1f;
        head.PitchCur = head.PitchTarget;
        volCur = Target();
    }

    private void Stop()
    {
        if (head.Audible) { head.AfterFade = ReadHead.Pending.Stop; head.FadeTarget = 0f; }
        else head.Deactivate();
    }

    private void Seek(double to)
    {
        if (clip == null) return;
        to = Math.Clamp(to, 0, clip.Samples);
        if (head.Audible && head.AfterFade == ReadHead.Pending.None)
        {
            StartTail();
            head.Fade = 0f;
            head.FadeTarget = 1f;
        }
        head.Pos = to;
        head.Loops = 0;
    }

    private void StartTail()
    {
        tailClip = clip;
        tailPos = head.Pos;
        tailGain = head.Fade * volCur;
    }

    private float Target() => mute ? 0f : volTarget;

    private static double Ratio(AudioClip? c, int deviceRate) => c != null ? c.Frequency / (double)deviceRate : 1;

    /// <summary>
    /// Runs a copy of the read head over the next <paramref name="frames"/> frames: <paramref name="played"/>[f]
    /// is the clip position the head plays at frame f, or -1 where it plays nothing. The real head then takes
    /// the same steps in <see cref="Render"/>, as no command comes between. True when the clip ended in these frames.
    /// </summary>
    internal bool TraceHead(Span<double> played, int frames, in MixerRates r)
    {
        var h = head;
        if (clip == null || !h.Active)
        {
            played[..frames].Fill(-1);
            return false;
        }
        double ratio = Ratio(clip, r.DeviceRate);
        for (int f = 0; f < frames; f++)
            played[f] = h.Step(r, ratio, clip.Samples, loop, out double at) ? at : -1;
        return !h.Active;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into <paramref name="mix"/>, using <paramref name="scratch"/>.</summary>
    public void Render(Span<float> mix, Span<float> scratch, int frames, in MixerRates r)
    {
        var outBuf = scratch[..(frames * 2)];
        outBuf.Clear();
        if (head.Active || tailGain > 0f || oneShotCount > 0) RenderFrames(outBuf, frames, r);

        for (int i = 0; i < outBuf.Length; i++) mix[i] += outBuf[i];
        long w = RingWritten;
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((w + f) & (RingFrames - 1)) * 2;
            Ring[at] = outBuf[f * 2];
            Ring[at + 1] = outBuf[f * 2 + 1];
        }
        Volatile.Write(ref RingWritten, w + frames);
    }

    private void RenderFrames(Span<float> outBuf, int frames, in MixerRates r)
    {
        double ratio = Ratio(clip, r.DeviceRate);
        double tailRatio = Ratio(tailClip, r.DeviceRate);
        int samples = clip?.Samples ?? 0;
        for (int f = 0; f < frames; f++)
        {
            float l = 0f, rr = 0f;
            float target = Target();
            if (volCur != target) volCur = ReadHead.Approach(volCur, target, r.VolumeStep);
            bool read = head.Step(r, ratio, samples, loop, out double at);
            float pitchCur = head.PitchCur;
            // Near pitch 0 the read head barely moves; fading with it keeps a frozen head from holding a DC level.
            float pitchGain = pitchCur >= 0.05f ? 1f : pitchCur * 20f;

            if (read)
            {
                Read(clip!, at, loop, out float a, out float b);
                float g = volCur * head.Fade * pitchGain;
                l += a * g;
                rr += b * g;
            }

            if (tailGain > 0f)
            {
                Read(tailClip!, tailPos, loop, out float a, out float b);
                float g = tailGain * pitchGain;
                l += a * g;
                rr += b * g;
                tailPos += pitchCur * tailRatio;
                tailGain -= r.FadeStep;
                if (tailGain <= 0f || tailPos >= tailClip!.Samples) { tailGain = 0f; tailClip = null; }
            }

            for (int s = 0; s < oneShotCount; s++)
            {
                ref var shot = ref oneShots[s];
                if (shot.Wait > 0)
                {
                    shot.Wait--;
                    continue;
                }
                Read(shot.Clip, shot.Pos, false, out float a, out float b);
                float g = shot.Volume * volCur * pitchGain;
                l += a * g;
                rr += b * g;
                shot.Pos += pitchCur * (shot.Clip.Frequency / (double)r.DeviceRate);
                if (shot.Pos >= shot.Clip.Samples)
                {
                    oneShots[s] = oneShots[--oneShotCount];
                    oneShots[oneShotCount] = default;
                    s--;
                }
            }

            outBuf[f * 2] = l;
            outBuf[f * 2 + 1] = rr;
        }
    }

    /// <summary>Called by the mixer after each block, inside its snapshot sequence.</summary>
    public void Publish(long mixerFrame, int deviceRate)
    {
        PubPosition = head.Pos;
        PubActive = head.Active;
        PubLoops = head.Loops;
        PubEpoch = appliedEpoch;
        PubFrame = mixerFrame;
        bool moving = head.Active && !head.Paused && head.Delay == 0 && head.AfterFade != ReadHead.Pending.Stop;
        PubRate = moving && clip != null ? head.PitchCur * clip.Frequency / (double)deviceRate : 0;
    }

    /// <summary>4-point cubic Hermite read at a fractional frame; frames outside the clip are silent unless looping.</summary>
    internal static void Read(AudioClip c, double position, bool wrap, out float left, out float right)
    {
        int n = c.Samples;
        int i = (int)Math.Floor(position);
        float t = (float)(position - i);
        var d = c.Data;
        if (i >= 1 && i + 2 < n)
        {
            // Inside the clip: no wrapping or edge checks.
            if (c.Channels == 1)
            {
                int m = i - 1;
                left = right = t == 0f ? d[i] : Hermite(d[m], d[m + 1], d[m + 2], d[m + 3], t);
                return;
            }
            int k = (i - 1) * 2;
            if (t == 0f)
            {
                left = d[k + 2];
                right = d[k + 3];
                return;
            }
            left = Hermite(d[k], d[k + 2], d[k + 4], d[k + 6], t);
            right = Hermite(d[k + 1], d[k + 3], d[k + 5], d[k + 7], t);
            return;
        }
        if (c.Channels == 1)
        {
            float s = t == 0f ? At(d, i, n, 1, 0, wrap) : Hermite(At(d, i - 1, n, 1, 0, wrap), At(d, i, n, 1, 0, wrap), At(d, i + 1, n, 1, 0, wrap), At(d, i + 2, n, 1, 0, wrap), t);
            left = right = s;
            return;
        }
        if (t == 0f)
        {
            left = At(d, i, n, 2, 0, wrap);
            right = At(d, i, n, 2, 1, wrap);
            return;
        }
        left = Hermite(At(d, i - 1, n, 2, 0, wrap), At(d, i, n, 2, 0, wrap), At(d, i + 1, n, 2, 0, wrap), At(d, i + 2, n, 2, 0, wrap), t);
        right = Hermite(At(d, i - 1, n, 2, 1, wrap), At(d, i, n, 2, 1, wrap), At(d, i + 1, n, 2, 1, wrap), At(d, i + 2, n, 2, 1, wrap), t);
    }

    private static float At(float[] d, int frame, int n, int channels, int ch, bool wrap)
    {
        if ((uint)frame < (uint)n) return d[frame * channels + ch];
        if (!wrap || n == 0) return 0f;
        frame %= n;
        if (frame < 0) frame += n;
        return d[frame * channels + ch];
    }

    internal static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}

/// <summary>Per-sample ramp constants for one device rate.</summary>
internal readonly struct MixerRates
{
    public MixerRates(int deviceRate)
    {
        DeviceRate = deviceRate;
        VolumeStep = 1f / (0.005f * deviceRate);   // a full volume change takes 5 ms
        FadeStep = 1f / (0.004f * deviceRate);     // start, stop, pause and seek fade over 4 ms
        PitchCoef = 1f - MathF.Exp(-1f / (0.01f * deviceRate)); // pitch glides with a 10 ms time constant
    }

    public int DeviceRate { get; }
    public float VolumeStep { get; }
    public float FadeStep { get; }
    public float PitchCoef { get; }
}
