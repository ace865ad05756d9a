using Velquin.Engine.Frame;

namespace Velquin.Engine.Storage;

/// <summary>
/// Stored settings of the running host: integers, floats and texts by key, in prefs.json in the host's data
/// folder. Every change is written at the end of the frame it was made in (several changes, one write), on
/// <see cref="Save"/> and when the host shuts down, so a crash loses at most the current frame. A missing
/// file starts empty; an unreadable one starts empty with a warning and is kept aside as prefs.json.corrupt.
/// Setting a key of another kind replaces it.
/// </summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the settings now.</summary>
    public static void Save() => Store.Save();

    /// <summary>The full path of the settings file.</summary>
    public static string filePath => Store.path;

    private static PrefsStore Store => EngineHost.Require().Prefs;
}
