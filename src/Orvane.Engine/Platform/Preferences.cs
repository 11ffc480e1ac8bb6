using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvane.Engine;

/// <summary>
/// Small key/value settings that survive a restart, kept as one JSON file in the data folder. Every write
/// is saved at once (through a temporary file), so closing the app never loses a choice.
/// </summary>
public static class Preferences
{
    const string FileName = "preferences.json";
    static JsonObject? values;

    static string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    static JsonObject Values
    {
        get
        {
            if (values is not null) return values;
            try
            {
                values = File.Exists(FilePath) ? JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject : null;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Log.Error("Preferences unreadable, starting empty: " + e.Message);
            }
            return values ??= new JsonObject();
        }
    }

    internal static void Reload() => values = null;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "")
        => Values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
        => Values[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values[key] is JsonValue v && v.TryGetValue<float>(out var f) ? f : defaultValue;

    public static void SetString(string key, string value) { Values[key] = value; Save(); }
    public static void SetInt(string key, int value) { Values[key] = value; Save(); }
    public static void SetFloat(string key, float value) { Values[key] = value; Save(); }

    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }

    public static void DeleteAll() { Values.Clear(); Save(); }

    /// <summary>Writes the preferences once more if this run read or changed them (the quit path).</summary>
    public static void SaveIfLoaded()
    {
        if (values is not null) Save();
    }

    public static void Save()
    {
        try
        {
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, Values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error("Preferences not saved: " + e.Message);
        }
    }
}
