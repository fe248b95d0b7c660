using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// Element-wise steps over runs of samples, several at a time. Each element goes through exactly the
/// steps the one-at-a-time tail takes, so the width of the machine's vectors never changes a sample.
/// </summary>
internal static class Vectors
{
    /// <summary><paramref name="sum"/>[i] += <paramref name="x"/>[i].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(Span<float> sum, ReadOnlySpan<float> x)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i <= x.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(sum[i..]) + new Vector<float>(x[i..])).CopyTo(sum[i..]);
        for (; i < x.Length; i++) sum[i] += x[i];
    }

    /// <summary><paramref name="x"/>[i] = <paramref name="x"/>[i] × <paramref name="factor"/> + <paramref name="addend"/>, rounded once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MultiplyAdd(Span<float> x, float factor, float addend)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var f = new Vector<float>(factor);
            var a = new Vector<float>(addend);
            for (; i <= x.Length - Vector<float>.Count; i += Vector<float>.Count)
                Vector.FusedMultiplyAdd(new Vector<float>(x[i..]), f, a).CopyTo(x[i..]);
        }
        for (; i < x.Length; i++) x[i] = MathF.FusedMultiplyAdd(x[i], factor, addend);
    }

    /// <summary><paramref name="into"/>[i] = <paramref name="x"/>[i] × <paramref name="factor"/> + <paramref name="addend"/>[i], rounded once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MultiplyAdd(ReadOnlySpan<float> x, float factor, ReadOnlySpan<float> addend, Span<float> into)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var f = new Vector<float>(factor);
            for (; i <= x.Length - Vector<float>.Count; i += Vector<float>.Count)
                Vector.FusedMultiplyAdd(new Vector<float>(x[i..]), f, new Vector<float>(addend[i..])).CopyTo(into[i..]);
        }
        for (; i < x.Length; i++) into[i] = MathF.FusedMultiplyAdd(x[i], factor, addend[i]);
    }
}
