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
/// (temporary file, then a rename over the old one) and never goes through a link; reading is bounded, never
/// throws, and every value is checked before it can reach the game.
/// </summary>
public static class SaveFile
{
    /// <summary>Largest file read: an honest save with a 512-side mask is about 5 MB.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Most items a collection's array may hold: far above any scene, far below what a crafted file could make us allocate.</summary>
    public const int MaxItems = 100_000;

    /// <summary>Positions further than this from the origin are not restored.</summary>
    public const float MaxCoordinate = 100000f;

    public static string PathFor(string dataFolder, int slot) =>
        Path.Combine(dataFolder, "save_" + slot.ToString(CultureInfo.InvariantCulture) + ".json");

    // ---- writing ----

    /// <summary>The record as the file's text: one line, no spaces, keys in field order, bytes as integers.</summary>
    public static string Serialize(SaveData data) => Encoding.UTF8.GetString(SerializeUtf8(data));

    private static byte[] SerializeUtf8(SaveData data)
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
        return buffer.WrittenSpan.ToArray();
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
    /// Writes the slot's file whole: to a new temporary file beside it (a stale one or a link there is removed
    /// first), flushed to disk, then renamed over the old one, so a failure leaves the previous save intact and
    /// no temporary file. Creates the folder when missing. Throws the IO error.
    /// </summary>
    public static void Write(string path, SaveData data)
    {
        byte[] text = SerializeUtf8(data);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        SafeFile.Replace(path, text);
    }

    /// <summary>
    /// Keeps a copy of the slot's file as save_N.json.bad before a new save replaces it (the copy replaces an
    /// older one whole, never through a link). True when there is nothing to keep (<paramref name="copied"/>
    /// false); false with the reason when no copy could be made.
    /// </summary>
    public static bool SetAside(string path, out bool copied, out string reason) => SafeFile.CopyAside(path, path + ".bad", out copied, out reason);

    // ---- reading ----

    /// <summary>Reads and checks a slot's file, at most <see cref="MaxFileBytes"/> of it. Never throws.</summary>
    public static SaveReadResult Read(string path)
    {
        var file = SafeFile.Read(path, MaxFileBytes);
        return file.Status switch
        {
            FileReadStatus.Missing => new(SaveReadStatus.Missing, null, null),
            FileReadStatus.Read => Parse(file.Bytes),
            _ => new(SaveReadStatus.Unreadable, null, file.Reason),
        };
    }

    /// <summary>Parses a save's text. Missing keys keep the record's defaults; null counts as missing.</summary>
    public static SaveReadResult Parse(string? text) =>
        text == null ? new(SaveReadStatus.Empty, null, null) : Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Parses a save's UTF-8 text in one pass, allocating no more than the values it keeps. Any failure, of any
    /// kind, gives <see cref="SaveReadStatus.Unreadable"/>; unknown keys are skipped and a repeated key's last
    /// value counts.
    /// </summary>
    public static SaveReadResult Parse(ReadOnlySpan<byte> utf8)
    {
        utf8 = TrimBlank(utf8);
        if (utf8.IsEmpty || utf8.SequenceEqual("null"u8)) return new(SaveReadStatus.Empty, null, null);
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("le texte n'est pas un objet");
            var data = new SaveData();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                int key = Key(ref r);
                r.Read();
                bool isNull = r.TokenType == JsonTokenType.Null;
                switch (key)
                {
                    case 0: data.arbres = isNull ? null : ReadBools(ref r, "arbres"); break;
                    case 1: data.dessins = isNull ? null : ReadBools(ref r, "dessins"); break;
                    case 2: data.sculptures = isNull ? null : ReadSculptures(ref r); break;
                    case 3:
                        data.hasPlayerPosition = false;
                        data.playerPosition = Vector3.Zero;
                        if (!isNull)
                        {
                            // A missing component makes the whole position unusable, not zero.
                            var pos = ReadVector(ref r, "playerPosition", new Vector3(float.NaN));
                            data.hasPlayerPosition = IsUsablePosition(pos);
                            if (data.hasPlayerPosition) data.playerPosition = pos;
                        }
                        break;
                    case 4:
                        data.hasPlayerRotation = false;
                        data.playerRotation = default;
                        if (!isNull)
                        {
                            if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("\"playerRotation\" n'est pas un objet");
                            var q = JsonText.ReadQuaternion(ref r, new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN));
                            float len = q.Length();
                            if (float.IsFinite(len) && len > 1e-6f)
                            {
                                data.playerRotation = Quaternion.Normalize(q);
                                data.hasPlayerRotation = true;
                            }
                        }
                        break;
                    case 5: data.kelmoraShow = !isNull && ReadBool(ref r, "kelmoraShow"); break;
                    case 6: data.kelmoraTP = isNull ? Vector3.Zero : FiniteOrZero(ReadVector(ref r, "kelmoraTP", Vector3.Zero)); break;
                    case 7: data.fogTextureBytes = isNull ? null : ReadBytes(ref r); break;
                    default: r.Skip(); break;
                }
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) throw new JsonException("texte après l'objet");
            return new(SaveReadStatus.Record, data, null);
        }
        catch (Exception e)
        {
            return new(SaveReadStatus.Unreadable, null, e.Message);
        }
    }

    private static int Key(ref Utf8JsonReader r) =>
        r.ValueTextEquals("arbres"u8) ? 0
        : r.ValueTextEquals("dessins"u8) ? 1
        : r.ValueTextEquals("sculptures"u8) ? 2
        : r.ValueTextEquals("playerPosition"u8) ? 3
        : r.ValueTextEquals("playerRotation"u8) ? 4
        : r.ValueTextEquals("kelmoraShow"u8) ? 5
        : r.ValueTextEquals("kelmoraTP"u8) ? 6
        : r.ValueTextEquals("fogTextureBytes"u8) ? 7
        : -1;

    /// <summary>The text without surrounding JSON blanks and byte-order marks.</summary>
    private static ReadOnlySpan<byte> TrimBlank(ReadOnlySpan<byte> s)
    {
        while (true)
        {
            int before = s.Length;
            s = s.Trim(" \t\r\n"u8);
            if (s.StartsWith("\uFEFF"u8)) s = s[3..];
            if (s.Length == before) return s;
        }
    }

    /// <summary>Finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsUsablePosition(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private static Vector3 FiniteOrZero(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private static bool ReadBool(ref Utf8JsonReader r, string key) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException($"\"{key}\" n'est pas un booléen"),
    };

    private static void CountItem(int count, string key)
    {
        if (count >= MaxItems) throw new JsonException($"\"{key}\" a plus de {MaxItems} éléments");
    }

    private static bool[] ReadBools(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"\"{key}\" n'est pas un tableau");
        var result = new List<bool>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            CountItem(result.Count, key);
            result.Add(r.TokenType != JsonTokenType.Null && ReadBool(ref r, key));
        }
        return result.ToArray();
    }

    private static SculptureData[] ReadSculptures(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("\"sculptures\" n'est pas un tableau");
        var result = new List<SculptureData>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            CountItem(result.Count, "sculptures");
            var s = new SculptureData();
            if (r.TokenType != JsonTokenType.Null)
            {
                if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("une sculpture n'est pas un objet");
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    bool discovered = r.ValueTextEquals("discovered"u8), position = r.ValueTextEquals("position"u8);
                    r.Read();
                    bool isNull = r.TokenType == JsonTokenType.Null;
                    if (discovered) s.discovered = !isNull && ReadBool(ref r, "discovered");
                    else if (position) s.position = isNull ? Vector3.Zero : FiniteOrZero(ReadVector(ref r, "position", Vector3.Zero));
                    else r.Skip();
                }
            }
            result.Add(s);
        }
        return result.ToArray();
    }

    private static Vector3 ReadVector(ref Utf8JsonReader r, string key, Vector3 defaults)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException($"\"{key}\" n'est pas un objet");
        return JsonText.ReadVector3(ref r, defaults);
    }

    /// <summary>
    /// The mask's bytes, or null when the value is not an array of integers 0..255 (the rest of the save still
    /// applies). Its length is bounded by the file's.
    /// </summary>
    private static byte[]? ReadBytes(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            r.Skip();
            return null;
        }
        var bytes = new List<byte>();
        bool usable = true;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (usable && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int b) && b is >= 0 and <= 255) bytes.Add((byte)b);
            else
            {
                usable = false;
                r.Skip();
            }
        }
        return usable ? bytes.ToArray() : null;
    }

    /// <summary>The flag at an index: false when the array is none or too short.</summary>
    public static bool GetSafe(bool[]? flags, int index) => flags != null && index >= 0 && index < flags.Length && flags[index];
}
