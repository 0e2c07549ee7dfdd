using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Small stored-preferences store: values live in memory for the run and are written to a JSON file on
/// <see cref="Save"/>. The file is replaced atomically. Neither loading nor saving ever throws: a missing file
/// reads as empty, and a file that cannot be read whole (not an object, a repeated key, text that is not
/// valid Unicode, too big) also reads as empty, with one warning and a copy kept as prefs.json.bad.
/// </summary>
public sealed class Preferences
{
    /// <summary>Largest file read: a handful of keys take a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private enum Kind { Int, Float, Number, Text, Other }

    /// <summary>A stored value: a number (set as an int or a float, or read from the file), a text, or any other JSON value kept as read.</summary>
    private readonly record struct Entry(Kind Kind, double Number = 0, string? Text = null, byte[]? Raw = null);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly bool _reportSaveFailures;

    public string FilePath { get; }

    /// <param name="reportSaveFailures">False when the caller has already told the player that the folder cannot be written.</param>
    public Preferences(string filePath, Logger? log = null, bool reportSaveFailures = true)
    {
        FilePath = filePath;
        _log = log ?? Logger.Null;
        _reportSaveFailures = reportSaveFailures;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetNumber(key, out double d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetNumber(key, out double d) ? (float)d : defaultValue;

    private bool TryGetNumber(string key, out double value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var e) || e.Kind is Kind.Text or Kind.Other) return false;
        value = e.Number;
        return true;
    }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => _values[key] = new Entry(Kind.Int, value);
    public void SetFloat(string key, float value) => _values[key] = new Entry(Kind.Float, value);
    public void SetString(string key, string value) => _values[key] = new Entry(Kind.Text, Text: value ?? "");

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    /// <summary>Writes every value to the file (temporary file, then a rename over the old one); false with a warning when it fails.</summary>
    public bool Save()
    {
        try
        {
            byte[] text = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            SafeFile.Replace(FilePath, text);
            return true;
        }
        catch (Exception e)
        {
            if (_reportSaveFailures) _log.Warning(string.Format(CultureInfo.InvariantCulture, "Préférences non enregistrées : {0}", e.Message));
            return false;
        }
    }

    /// <summary>
    /// The file's text, keys in ordinal order. Keys and texts go through UTF-8 with replacement, so a lone
    /// surrogate set by the game is written as U+FFFD instead of stopping the write.
    /// </summary>
    private byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                byte[] name = Encoding.UTF8.GetBytes(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber(name, (int)e.Number); break;
                    case Kind.Float: w.WriteNumber(name, (float)e.Number); break;
                    case Kind.Number: w.WriteNumber(name, e.Number); break;
                    case Kind.Text: w.WriteString(name, Encoding.UTF8.GetBytes(e.Text!)); break;
                    default:
                        w.WritePropertyName(name);
                        w.WriteRawValue(e.Raw!, skipInputValidation: false);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        _values.Clear();
        var read = SafeFile.Read(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Read:
                if (IsBlank(read.Bytes)) return; // nothing stored yet
                try
                {
                    Parse(read.Bytes);
                    return;
                }
                catch (Exception e)
                {
                    _values.Clear();
                    SetAside(e.Message);
                    return;
                }
            default:
                SetAside(read.Reason ?? read.Status.ToString());
                return;
        }
    }

    /// <summary>Reads the root object's keys; throws on anything it cannot take whole.</summary>
    private void Parse(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("le fichier n'est pas un objet");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            Entry entry;
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetDouble(out double d) && double.IsFinite(d):
                    entry = new Entry(Kind.Number, d);
                    break;
                case JsonTokenType.String:
                    entry = new Entry(Kind.Text, Text: reader.GetString());
                    break;
                default:
                {
                    // No getter reads it, but it is kept and written back as it was.
                    using var doc = JsonDocument.ParseValue(ref reader);
                    entry = new Entry(Kind.Other, Raw: Encoding.UTF8.GetBytes(doc.RootElement.GetRawText()));
                    break;
                }
            }
            if (!_values.TryAdd(key, entry)) throw new JsonException("clé répétée : " + key);
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("texte après l'objet");
    }

    private void SetAside(string reason)
    {
        string bad = FilePath + ".bad";
        SafeFile.CopyAside(FilePath, bad, out bool kept, out _);
        _log.Warning(kept
            ? string.Format(CultureInfo.InvariantCulture, "Préférences illisibles ({0}) : valeurs par défaut, fichier gardé : {1}", reason, bad)
            : string.Format(CultureInfo.InvariantCulture, "Préférences illisibles ({0}) : valeurs par défaut", reason));
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}
