namespace Tarrow.Engine;

/// <summary>
/// Static facade over the current runtime's settings store, so game code reads and writes its
/// player record in one line. Every write is on disk when the call returns.
/// </summary>
public static class Settings
{
    private static SettingsStore Store => Runtime.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static IReadOnlyCollection<string> Keys => Store.Keys;
}
