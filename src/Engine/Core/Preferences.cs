using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small stored-preferences store: values live in memory for the run and are written to a JSON file on
/// <see cref="Save"/>. The file is replaced atomically; a missing or corrupt file reads as empty.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;

    public string FilePath { get; }

    public Preferences(string filePath, Logger? log = null)
    {
        FilePath = filePath;
        _log = log ?? Logger.Null;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetNumber(key, out double d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetNumber(key, out double d) ? (float)d : defaultValue;

    // A value set in this run holds the CLR number it was made from; one read from the file holds JSON text.
    private bool TryGetNumber(string key, out double value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return false;
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out float f)) { value = f; return true; }
        if (v.TryGetValue(out double d)) { value = d; return true; }
        return false;
    }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = JsonValue.Create(value);
    public void SetFloat(string key, float value) => _values[key] = JsonValue.Create(value);
    public void SetString(string key, string value) => _values[key] = JsonValue.Create(value);

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    /// <summary>Writes every value to the file (temporary file, then a rename over the old one).</summary>
    public bool Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning(string.Format(CultureInfo.InvariantCulture, "Préférences non enregistrées : {0}", e.Message));
            return false;
        }
    }

    private void Load()
    {
        _values.Clear();
        try
        {
            if (!File.Exists(FilePath)) return;
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject obj) return;
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _values.Clear();
        }
    }
}
