using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>A ping-pong echo: the input enters on the left, each repeat crosses sides and darkens.</summary>
internal sealed class StereoDelay
{
    private readonly float[] lineL, lineR;
    private readonly float feedback;
    private int pos;
    private float dampL, dampR;

    public StereoDelay(int delaySamples, float feedback)
    {
        lineL = new float[Math.Max(1, delaySamples)];
        lineR = new float[Math.Max(1, delaySamples)];
        this.feedback = feedback;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] input, float[] outL, float[] outR, int count)
    {
        float[] lineL = this.lineL, lineR = this.lineR;
        float dampL = this.dampL, dampR = this.dampR;
        int pos = this.pos;
        for (int i = 0; i < count; i++)
        {
            float dl = lineL[pos], dr = lineR[pos];
            // One-pole lowpass in the loop: each repeat loses some top end, as a tape echo does.
            dampL += (dl - dampL) * 0.45f;
            dampR += (dr - dampR) * 0.45f;
            lineL[pos] = input[i] + dampR * feedback + 1e-20f;
            lineR[pos] = dampL * feedback - 1e-20f;
            outL[i] += dl;
            outR[i] += dr;
            if (++pos == lineL.Length) pos = 0;
        }
        this.dampL = dampL;
        this.dampR = dampR;
        this.pos = pos;
    }
}
