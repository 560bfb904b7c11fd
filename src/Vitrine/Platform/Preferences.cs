using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vitrine;

/// <summary>
/// A small store of texts and ints kept in a JSON file beside the store, replaced atomically
/// on every change. Holds "OwnerAddress" and "ColumnCount".
/// </summary>
public static class Preferences
{
    private static string? s_path;
    private static Dictionary<string, JsonNode?> s_values = new();

    public static string? FilePath => s_path;

    /// <summary>Loads the file; a missing or unreadable file starts empty (the damage is logged).</summary>
    public static void Open(string path)
    {
        s_path = path;
        s_values = new();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }
        try
        {
            // A pipe or device in its place would block the start; only a regular file is read.
            if (!StoreFile.IsRegular(path))
            {
                throw new IOException("not a regular file");
            }
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is JsonObject obj)
            {
                foreach (var kv in obj)
                {
                    s_values[kv.Key] = kv.Value?.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Preferences file {path} cannot be read ({ex.Message}); starting with defaults");
        }
    }

    /// <summary>Forgets the values in memory and detaches from the file (tests).</summary>
    public static void Close()
    {
        s_path = null;
        s_values = new();
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s))
        {
            return s;
        }
        return defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i))
        {
            return i;
        }
        return defaultValue;
    }

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void SetString(string key, string value)
    {
        // An unchanged value is not written again, so a start on a settled store leaves the disk alone.
        if (s_values.TryGetValue(key, out var old) && old is JsonValue ov && ov.TryGetValue(out string? was) && was == value)
        {
            return;
        }
        s_values[key] = JsonValue.Create(value);
        Save();
    }

    public static void SetInt(string key, int value)
    {
        if (s_values.TryGetValue(key, out var old) && old is JsonValue ov && ov.TryGetValue(out int was) && was == value)
        {
            return;
        }
        s_values[key] = JsonValue.Create(value);
        Save();
    }

    private static void Save()
    {
        if (s_path == null)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var kv in s_values)
        {
            obj[kv.Key] = kv.Value?.DeepClone();
        }
        try
        {
            AtomicFile.WriteAllText(s_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next change tries again.
            Log.Error($"Preferences cannot be saved to {s_path}: {ex.Message}");
        }
    }
}
