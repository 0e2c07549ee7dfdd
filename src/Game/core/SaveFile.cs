using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>What reading a slot's file gave.</summary>
public enum SaveReadStatus
{
    /// <summary>No file: the slot is new.</summary>
    Missing,
    /// <summary>A file with no record in it (empty, blank, a byte-order mark, or null): the slot is new.</summary>
    Empty,
    /// <summary>A record.</summary>
    Record,
    /// <summary>A file that could not be read or parsed: the slot starts new, the file is kept.</summary>
    Unreadable,
}

public readonly record struct SaveReadResult(SaveReadStatus Status, SaveData? Data, string? Reason)
{
    public bool HasRecord => Status == SaveReadStatus.Record;
}

/// <summary>
/// The slot files: save_N.json in the persistent data folder, one JSON object on one line. Writing is atomic
/// (temporary file, then a rename over the old one), reading never throws, and every value is checked before
/// it can reach the game.
/// </summary>
public static class SaveFile
{
    /// <summary>Largest file read: an honest save with a 512-side mask is about 5 MB.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Positions further than this from the origin are not restored.</summary>
    public const float MaxCoordinate = 100000f;

    public static string PathFor(string dataFolder, int slot) =>
        Path.Combine(dataFolder, "save_" + slot.ToString(CultureInfo.InvariantCulture) + ".json");

    // ---- writing ----

    /// <summary>The record as the file's text: one line, no spaces, keys in field order, bytes as integers.</summary>
    public static string Serialize(SaveData data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024 + (data.fogTextureBytes?.Length ?? 0) * 4);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            WriteBools(w, "arbres", data.arbres);
            WriteBools(w, "dessins", data.dessins);
            w.WriteStartArray("sculptures");
            foreach (var s in data.sculptures ?? [])
            {
                w.WriteStartObject();
                w.WriteBoolean("discovered", s?.discovered ?? false);
                w.WritePropertyName("position");
                JsonText.WriteVector3(w, Finite(s?.position ?? Vector3.Zero));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("playerPosition");
            JsonText.WriteVector3(w, Finite(data.playerPosition));
            w.WritePropertyName("playerRotation");
            JsonText.WriteQuaternion(w, Finite(data.playerRotation));
            w.WriteBoolean("kelmoraShow", data.kelmoraShow);
            w.WritePropertyName("kelmoraTP");
            JsonText.WriteVector3(w, Finite(data.kelmoraTP));
            w.WriteStartArray("fogTextureBytes");
            foreach (var b in data.fogTextureBytes ?? []) w.WriteNumberValue(b);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteBools(Utf8JsonWriter w, string key, bool[]? values)
    {
        w.WriteStartArray(key);
        foreach (var v in values ?? []) w.WriteBooleanValue(v);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: the caller replaces bad values first; this keeps the writer from throwing.
    private static Vector3 Finite(Vector3 v) => new(F(v.X), F(v.Y), F(v.Z));
    private static Quaternion Finite(Quaternion q) => new(F(q.X), F(q.Y), F(q.Z), F(q.W));
    private static float F(float f) => float.IsFinite(f) ? f : 0f;

    /// <summary>
    /// Writes the slot's file whole: to a temporary file beside it, flushed to disk, then renamed over the old
    /// one, so a failure leaves the previous save intact. Creates the folder when missing. Throws the IO error.
    /// </summary>
    public static void Write(string path, SaveData data)
    {
        string text = Serialize(data);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Keeps a copy of an unreadable save as save_N.json.bad before a new save replaces it.</summary>
    public static bool SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Copy(path, path + ".bad", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---- reading ----

    /// <summary>Reads and checks a slot's file. Never throws.</summary>
    public static SaveReadResult Read(string path)
    {
        string text;
        try
        {
            if (Directory.Exists(path)) return new(SaveReadStatus.Unreadable, null, "un dossier porte ce nom");
            if (!File.Exists(path)) return new(SaveReadStatus.Missing, null, null);
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return new(SaveReadStatus.Unreadable, null, "fichier trop grand");
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(SaveReadStatus.Unreadable, null, e.Message);
        }
        return Parse(text);
    }

    /// <summary>Parses a save's text. Missing keys keep the record's defaults; null counts as missing.</summary>
    public static SaveReadResult Parse(string? text)
    {
        if (text == null) return new(SaveReadStatus.Empty, null, null);
        text = text.Trim().TrimStart('\uFEFF').Trim();
        if (text.Length == 0 || text == "null") return new(SaveReadStatus.Empty, null, null);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("le texte n'est pas un objet");
            var data = new SaveData();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "arbres": data.arbres = IsNull(v) ? null : ReadBools(v, p.Name); break;
                    case "dessins": data.dessins = IsNull(v) ? null : ReadBools(v, p.Name); break;
                    case "sculptures": data.sculptures = IsNull(v) ? null : ReadSculptures(v); break;
                    case "playerPosition":
                        data.hasPlayerPosition = false;
                        if (!IsNull(v))
                        {
                            // A missing component makes the whole position unusable, not zero.
                            var pos = ReadVector(v, p.Name, new Vector3(float.NaN));
                            data.hasPlayerPosition = IsUsablePosition(pos);
                            data.playerPosition = data.hasPlayerPosition ? pos : Vector3.Zero;
                        }
                        break;
                    case "playerRotation":
                        data.hasPlayerRotation = false;
                        if (!IsNull(v))
                        {
                            var q = ReadQuaternion(v, p.Name);
                            data.playerRotation = default;
                            float len = q.Length();
                            if (float.IsFinite(len) && len > 1e-6f)
                            {
                                data.playerRotation = Quaternion.Normalize(q);
                                data.hasPlayerRotation = true;
                            }
                        }
                        break;
                    case "kelmoraShow": data.kelmoraShow = !IsNull(v) && ReadBool(v, p.Name); break;
                    case "kelmoraTP": data.kelmoraTP = IsNull(v) ? Vector3.Zero : FiniteOrZero(ReadVector(v, p.Name)); break;
                    case "fogTextureBytes":
                        data.fogTextureBytes = IsNull(v) ? null : ReadBytes(v);
                        data.maskUnreadable = !IsNull(v) && data.fogTextureBytes == null;
                        break;
                }
            }
            return new(SaveReadStatus.Record, data, null);
        }
        catch (JsonException e)
        {
            return new(SaveReadStatus.Unreadable, null, e.Message);
        }
    }

    /// <summary>Finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsUsablePosition(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private static Vector3 FiniteOrZero(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private static bool IsNull(JsonElement e) => e.ValueKind == JsonValueKind.Null;

    private static bool ReadBool(JsonElement e, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"\"{key}\" n'est pas un booléen"),
    };

    private static bool[] ReadBools(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{key}\" n'est pas un tableau");
        var result = new bool[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = !IsNull(item) && ReadBool(item, key);
        return result;
    }

    private static SculptureData[] ReadSculptures(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException("\"sculptures\" n'est pas un tableau");
        var result = new SculptureData[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var s = new SculptureData();
            if (!IsNull(item))
            {
                if (item.ValueKind != JsonValueKind.Object) throw new JsonException("une sculpture n'est pas un objet");
                foreach (var p in item.EnumerateObject())
                {
                    if (p.Name == "discovered") s.discovered = !IsNull(p.Value) && ReadBool(p.Value, "discovered");
                    else if (p.Name == "position") s.position = IsNull(p.Value) ? Vector3.Zero : FiniteOrZero(ReadVector(p.Value, "position"));
                }
            }
            result[i++] = s;
        }
        return result;
    }

    private static Vector3 ReadVector(JsonElement e, string key) => ReadVector(e, key, Vector3.Zero);

    private static Vector3 ReadVector(JsonElement e, string key, Vector3 defaults)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{key}\" n'est pas un objet");
        JsonText.TryReadVector3(e, defaults, out var v);
        return v;
    }

    private static Quaternion ReadQuaternion(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{key}\" n'est pas un objet");
        JsonText.TryReadQuaternion(e, new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN), out var q);
        return q;
    }

    /// <summary>The mask's bytes, or null when the value is not an array of integers 0..255.</summary>
    private static byte[]? ReadBytes(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var bytes = new byte[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int b) || b < 0 || b > 255) return null;
            bytes[i++] = (byte)b;
        }
        return bytes;
    }

    /// <summary>The flag at an index: false when the array is none or too short.</summary>
    public static bool GetSafe(bool[]? flags, int index) => flags != null && index >= 0 && index < flags.Length && flags[index];
}
