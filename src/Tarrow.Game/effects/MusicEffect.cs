using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Makes materials breathe with the music: the mean loudness of a few low spectrum bands drives
/// their "_Scale", "_Emission" and "_Blend" parameters every frame.
/// </summary>
public sealed class MusicEffect : Behaviour
{
    public int m_sampleOffset = 5;
    /// <summary>End of the averaged bands, exclusive.</summary>
    public int m_sampleRate = 10;
    public bool m_isScale;
    public float m_scaleRate = 1;
    public float m_emissionRate = 20;
    public float m_blendRate = 20;
    public List<Material> m_materialList = new();
    public readonly float[] m_sample = new float[64];
    /// <summary>The source whose spectrum is shown: the scene's music, given when the effect is placed.</summary>
    public AudioSource? m_anudio;

    protected override void Update()
    {
        var source = m_anudio;
        if (source == null || source.IsDestroyed) return;
        source.GetSpectrumData(m_sample, 0, FFTWindow.Hamming);
        float m = Loudness();
        for (int i = 0; i < m_materialList.Count; i++)
        {
            var material = m_materialList[i];
            if (m_isScale) material.SetFloat("_Scale", m * m_scaleRate + 1);
            material.SetFloat("_Emission", m * m_emissionRate);
            material.SetFloat("_Blend", m * m_blendRate);
        }
    }

    /// <summary>The mean of bands <see cref="m_sampleOffset"/> up to <see cref="m_sampleRate"/>; 0 for an empty range.</summary>
    public float Loudness()
    {
        int from = Math.Max(0, m_sampleOffset), to = Math.Min(m_sample.Length, m_sampleRate);
        int count = to - from;
        if (count <= 0) return 0;
        float m = 0;
        for (int i = from; i < to; i++) m += m_sample[i] / count;
        return m;
    }
}
