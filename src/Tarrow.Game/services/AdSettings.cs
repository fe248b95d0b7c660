using System.Globalization;
using System.Security.Cryptography;
using Tarrow.Engine;

namespace Tarrow.Game.Services;

/// <summary>
/// The advertisement settings in the settings store. The unit and key belong to this installation:
/// the first start draws them at random in the forms the network accepts and keeps them, so no
/// account value is written in the code. The fail rate exercises the service's back-off and is only
/// read by a development build.
/// </summary>
public sealed record AdSettings(string AdUnitId, string SdkKey, float FailRate)
{
    public const string UnitIdSetting = "AdUnitId";
    public const string SdkKeySetting = "AdSdkKey";
    public const string FailRateSetting = "AdFailRate";

    private const string KeyCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>Reads the settings, storing a fresh unit and key on the first start.</summary>
    public static AdSettings Load()
    {
        if (!Settings.HasKey(UnitIdSetting)) Settings.SetString(UnitIdSetting, RandomNumberGenerator.GetHexString(16, lowercase: true));
        if (!Settings.HasKey(SdkKeySetting)) Settings.SetString(SdkKeySetting, RandomNumberGenerator.GetString(KeyCharacters, 86));
        return new AdSettings(Settings.GetString(UnitIdSetting), Settings.GetString(SdkKeySetting),
            Application.IsDevelopmentBuild ? ReadFailRate() : 0f);
    }

    /// <summary>The stored fail rate, clamped to 0..1; anything that is not a number counts as 0.</summary>
    private static float ReadFailRate()
    {
        var store = Runtime.Current.Settings;
        float rate;
        switch (store.TypeOf(FailRateSetting))
        {
            case null:
                return 0f;
            case SettingType.Float:
                rate = store.GetFloat(FailRateSetting);
                break;
            case SettingType.Int:
                rate = store.GetInt(FailRateSetting);
                break;
            default:
                string text = store.GetString(FailRateSetting);
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rate)) rate = float.NaN;
                break;
        }
        if (!float.IsFinite(rate))
        {
            Log.Error($"The setting \"{FailRateSetting}\" is not a number between 0 and 1; advertisements will not fail on purpose.");
            return 0f;
        }
        if (rate is < 0 or > 1)
        {
            float clamped = MathUtil.Clamp01(rate);
            Log.Warning($"The setting \"{FailRateSetting}\" is {rate.ToString(CultureInfo.InvariantCulture)}, outside 0 to 1; using {clamped.ToString(CultureInfo.InvariantCulture)}.");
            return clamped;
        }
        return rate;
    }
}
