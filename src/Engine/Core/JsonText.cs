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

    /// <summary>The reader's current number as a float (beyond the float range it is infinite); throws for any other kind of value.</summary>
    public static float ReadFloat(ref Utf8JsonReader r, string name)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            if (r.TryGetDouble(out double d)) return (float)d;
        }
        throw new JsonException($"\"{name}\" is not a number");
    }

    /// <summary>
    /// Reads the object at the reader into x, y, z, keeping the defaults' components for missing keys (a
    /// repeated key: the last one counts; other keys are skipped). Throws when it is not an object or a
    /// component is not a number.
    /// </summary>
    public static Vector3 ReadVector3(ref Utf8JsonReader r, Vector3 defaults)
    {
        Span<float> c = [defaults.X, defaults.Y, defaults.Z];
        ReadComponents(ref r, c);
        return new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>As <see cref="ReadVector3"/>, with x, y, z, w.</summary>
    public static Quaternion ReadQuaternion(ref Utf8JsonReader r, Quaternion defaults)
    {
        Span<float> c = [defaults.X, defaults.Y, defaults.Z, defaults.W];
        ReadComponents(ref r, c);
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    private static readonly string[] ComponentNames = ["x", "y", "z", "w"];

    private static void ReadComponents(ref Utf8JsonReader r, scoped Span<float> c)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int i = r.ValueTextEquals("x"u8) ? 0 : r.ValueTextEquals("y"u8) ? 1 : r.ValueTextEquals("z"u8) ? 2 : r.ValueTextEquals("w"u8) ? 3 : -1;
            r.Read();
            if (i >= 0 && i < c.Length) c[i] = ReadFloat(ref r, ComponentNames[i]);
            else r.Skip();
        }
    }
}
