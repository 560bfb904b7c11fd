using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vitrine;

/// <summary>
/// A small store of texts and ints kept in a JSON file beside the store, replaced atomically
/// on every change. Holds "OwnerAddress" and "ColumnCount".
/// </summary>
public sealed class Preferences
{
    private readonly string? _path;
    private readonly Log _log;
    private readonly Dictionary<string, JsonNode?> _values = new();

    private Preferences(string? path, Log log) => (_path, _log) = (path, log);

    public string? FilePath => _path;

    /// <summary>Loads the file; a missing or unreadable file starts empty (the damage is logged).</summary>
    public static Preferences Open(string path, Log log)
    {
        var prefs = new Preferences(path, log);
        prefs.Load();
        return prefs;
    }

    private void Load()
    {
        string path = _path!;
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
                    _values[kv.Key] = kv.Value?.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Warning($"Preferences file {path} cannot be read ({ex.Message}); starting with defaults");
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s))
        {
            return s;
        }
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i))
        {
            return i;
        }
        return defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        // An unchanged value is not written again, so a start on a settled store leaves the disk alone.
        if (_values.TryGetValue(key, out var old) && old is JsonValue ov && ov.TryGetValue(out string? was) && was == value)
        {
            return;
        }
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetInt(string key, int value) => SetInts((key, value));

    /// <summary>Sets several ints and saves once (only if one of them changed).</summary>
    public void SetInts(params (string Key, int Value)[] entries)
    {
        bool changed = false;
        foreach (var (key, value) in entries)
        {
            if (_values.TryGetValue(key, out var old) && old is JsonValue ov && ov.TryGetValue(out int was) && was == value)
            {
                continue;
            }
            _values[key] = JsonValue.Create(value);
            changed = true;
        }
        if (changed)
        {
            Save();
        }
    }

    /// <summary>A table of texts kept under one key (e.g. the names given to wallets); empty when there is none.</summary>
    public IReadOnlyDictionary<string, string> GetTable(string key)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_values.TryGetValue(key, out var v) && v is JsonObject obj)
        {
            foreach (var kv in obj)
            {
                if (kv.Value is JsonValue jv && jv.TryGetValue(out string? text))
                {
                    table[kv.Key] = text;
                }
            }
        }
        return table;
    }

    /// <summary>Sets one entry of a table (null removes it) and saves.</summary>
    public void SetTableEntry(string key, string entry, string? value)
    {
        var obj = _values.TryGetValue(key, out var v) && v is JsonObject o ? o : new JsonObject();
        if (value == null ? !obj.ContainsKey(entry) : obj[entry] is JsonValue jv && jv.TryGetValue(out string? was) && was == value)
        {
            return;
        }
        if (value == null)
        {
            obj.Remove(entry);
        }
        else
        {
            obj[entry] = JsonValue.Create(value);
        }
        _values[key] = obj;
        Save();
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var kv in _values)
        {
            obj[kv.Key] = kv.Value?.DeepClone();
        }
        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next change tries again.
            _log.Error($"Preferences cannot be saved to {_path}: {ex.Message}");
        }
    }
}
