using Tarrow.Engine;

/// <summary>Haptic pulses: on the desktop a short pad rumble where a pad is connected, otherwise nothing.</summary>
public static class Haptics
{
    /// <summary>One soft impact, as a hit or a touch on the wheel gives.</summary>
    public static void SoftImpact()
    {
        var input = Runtime.Current.Input;
        if (input.PadConnected) input.RequestRumble(0.35f, 0.05f);
    }
}
