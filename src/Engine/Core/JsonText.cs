using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON helpers for plain records: vectors and rotations as objects of named floats. Floats are written in
/// the shortest form that reads back to the same 32-bit value; readers accept any number form.
/// </summary>
public static class JsonText
{
    public static void WriteVector3(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    public static void WriteQuaternion(Utf8JsonWriter w, Quaternion q)
    {
        w.WriteStartObject();
        w.WriteNumber("x", q.X);
        w.WriteNumber("y", q.Y);
        w.WriteNumber("z", q.Z);
        w.WriteNumber("w", q.W);
        w.WriteEndObject();
    }

    /// <summary>A float from a JSON number; false for any other kind of value.</summary>
    public static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetSingle(out value) && float.IsFinite(value)) return true;
        if (e.TryGetDouble(out double d)) { value = (float)d; return true; }
        return false;
    }

    /// <summary>Reads x, y, z into a vector, keeping the defaults' components for missing keys.</summary>
    public static bool TryReadVector3(JsonElement e, Vector3 defaults, out Vector3 value)
    {
        value = defaults;
        if (e.ValueKind != JsonValueKind.Object) return false;
        value = new Vector3(Component(e, "x", defaults.X), Component(e, "y", defaults.Y), Component(e, "z", defaults.Z));
        return true;
    }

    public static bool TryReadQuaternion(JsonElement e, Quaternion defaults, out Quaternion value)
    {
        value = defaults;
        if (e.ValueKind != JsonValueKind.Object) return false;
        value = new Quaternion(Component(e, "x", defaults.X), Component(e, "y", defaults.Y), Component(e, "z", defaults.Z), Component(e, "w", defaults.W));
        return true;
    }

    private static float Component(JsonElement obj, string name, float fallback)
    {
        if (obj.TryGetProperty(name, out var p))
        {
            if (!TryReadFloat(p, out float f)) throw new JsonException($"\"{name}\" is not a number");
            return f;
        }
        return fallback;
    }
}
