/*
 * Checks what AdSettings.Load returns for settings that are missing, already stored, or out of
 * range. Start boots a headless host on a data directory, lets the test write settings if it wants
 * to, and loads; a second boot on the same directory plays the part of a later start. Those tests
 * depend on settings outliving their host, while the fail rate test turns persistence off and
 * builds its own host for each row.
 */
using Tarrow.Engine;
using Tarrow.Game.Services;

namespace Tarrow.Game.Tests.Services;

/// <summary>The advertisement settings: a unit and key made once per installation, and a fail rate only a development build reads.</summary>
public class AdSettingsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tarrow-ad-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    /// <summary>
    /// The host is disposed on return, so a later call with the same dir finds only what was stored
    /// on disk. The before action runs while the host is up and ahead of Load, so Load sees what it
    /// writes.
    /// </summary>
    private AdSettings Start(string dir, bool development = false, Action? before = null)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, DataDir = dir, IsDevelopmentBuild = development });
        before?.Invoke();
        return AdSettings.Load();
    }

    [Fact]
    public void The_first_start_makes_a_unit_and_key_of_the_right_form_and_later_starts_keep_them()
    {
        var first = Start(dataDir);
        Assert.True(DesktopRewardedAdSdk.IsValidAdUnit(first.AdUnitId), first.AdUnitId);
        Assert.True(DesktopRewardedAdSdk.IsValidSdkKey(first.SdkKey), first.SdkKey);
        Assert.Equal(first, Start(dataDir));

        // Another installation gets its own.
        var other = Start(dataDir + "-other");
        // Dispose knows only dataDir, so this second directory is removed here, ahead of the
        // asserts that might throw.
        Directory.Delete(dataDir + "-other", true);
        Assert.NotEqual(first.AdUnitId, other.AdUnitId);
        Assert.NotEqual(first.SdkKey, other.SdkKey);
    }

    [Fact]
    public void A_stored_unit_and_key_are_used_as_they_stand()
    {
        var mine = Start(dataDir, before: () =>
        {
            // This unit is well formed but the key is not, and both must come back unchanged:
            // loading does not replace a stored value that fails validation.
            Settings.SetString(AdSettings.UnitIdSetting, "00000000deadbeef");
            Settings.SetString(AdSettings.SdkKeySetting, "too-short");
        });
        Assert.Equal("00000000deadbeef", mine.AdUnitId);
        Assert.Equal("too-short", mine.SdkKey);
    }

    /// <summary>
    /// The columns are development build, stored value, expected rate and whether a report is
    /// logged. For example 3 is clamped to 1 and reported, while a release build yields 0 for 0.5
    /// without a word.
    /// </summary>
    public static TheoryData<bool, object?, float, bool> FailRates => new()
    {
        { false, 0.5f, 0f, false },
        { false, "1", 0f, false },
        { true, null, 0f, false },
        { true, 0.25f, 0.25f, false },
        { true, 1, 1f, false },
        { true, "0.75", 0.75f, false },
        { true, 3f, 1f, true },
        { true, -0.5f, 0f, true },
        { true, float.NaN, 0f, true },
        { true, "often", 0f, true },
    };

    [Theory]
    [MemberData(nameof(FailRates))]
    public void The_fail_rate_is_read_by_development_builds_only_clamped_and_a_bad_value_is_reported(bool development, object? stored, float expected, bool reported)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dataDir, IsDevelopmentBuild = development });
        // A null row matches no case, which leaves the setting unset. The other rows are stored
        // under their own type, because the rate must be readable from a float, an int or a
        // string.
        switch (stored)
        {
            case float f: Settings.SetFloat(AdSettings.FailRateSetting, f); break;
            case int i: Settings.SetInt(AdSettings.FailRateSetting, i); break;
            case string s: Settings.SetString(AdSettings.FailRateSetting, s); break;
        }
        Assert.Equal(expected, AdSettings.Load().FailRate);
        bool said = Array.Exists(host.Runtime.Logger.Recent(), e => e.Level != LogLevel.Info && e.Message.Contains(AdSettings.FailRateSetting));
        Assert.Equal(reported, said);
    }
}
