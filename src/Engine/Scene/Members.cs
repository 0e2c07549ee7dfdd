/*
 * Reaches instance fields and methods by name through reflection, so callers need no compile-time
 * knowledge of the type. Field reads, writes and checks all go through FindField, which shares one
 * cache across threads; Invoke goes through FindMethod, which searches afresh on each call. A
 * missing member or null target gives false or null instead of an exception.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Access to an object's fields and methods by name, public or not.</summary>
public static class Members
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Misses are stored as null too, so a name that doesn't exist is searched for only once per
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> Fields = new();

    public static FieldInfo? FindField(Type type, string name) =>
        Fields.GetOrAdd((type, name), static key =>
        {
            // Reflection on a derived type leaves out private fields of its bases, hence the walk
            // upwards; the most derived declaration wins.
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var f = t.GetField(key.Item2, Instance | BindingFlags.DeclaredOnly);
                if (f != null) return f;
            }
            return null;
        });

    public static bool HasField(object obj, string name) => FindField(obj.GetType(), name) != null;

    /// <summary>Writes a field; does nothing when the object has no field of that name or the value does not fit.</summary>
    public static bool SetField(object? obj, string name, object? value)
    {
        if (obj == null) return false;
        var f = FindField(obj.GetType(), name);
        if (f == null) return false;
        try
        {
            object? v = value;
            // An int 2 meant for a float field is stored as 2f, while "abc" for an int field
            // throws FormatException and ends as false.
            if (v != null && !f.FieldType.IsInstanceOfType(v)) v = Convert.ChangeType(v, f.FieldType, System.Globalization.CultureInfo.InvariantCulture);
            f.SetValue(obj, v);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or ArgumentException or OverflowException)
        {
            return false;
        }
    }

    public static bool TryGetField<T>(object? obj, string name, out T value)
    {
        value = default!;
        if (obj == null) return false;
        var f = FindField(obj.GetType(), name);
        // A field holding null also gives false, since null never matches T.
        if (f == null || f.GetValue(obj) is not T v) return false;
        value = v;
        return true;
    }

    /// <summary>Finds an instance method by name whose parameters accept the given argument types.</summary>
    public static MethodInfo? FindMethod(Type type, string name, params Type[] argTypes)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length != argTypes.Length) continue;
                bool fits = true;
                for (int i = 0; i < ps.Length; i++)
                    if (!ps[i].ParameterType.IsAssignableFrom(argTypes[i])) { fits = false; break; }
                if (fits) return m;
            }
        }
        return null;
    }

    /// <summary>Calls a method by name; false when none fits.</summary>
    public static bool Invoke(object? obj, string name, params object?[] args)
    {
        if (obj == null) return false;
        // A null argument counts as object, so it fits only a parameter declared as object.
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var m = FindMethod(obj.GetType(), name, types);
        if (m == null) return false;
        try { m.Invoke(obj, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the called method's own exception with its stack trace, so callers can
            // catch its real type.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }
}
