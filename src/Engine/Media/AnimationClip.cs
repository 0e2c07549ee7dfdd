namespace Engine.Media;

/// <summary>What a clip does at its end.</summary>
public enum ClipWrapMode { Once, Loop, ClampForever }

/// <summary>The kind of argument an animation event passes to its method.</summary>
public enum EventArgKind { None, Int, Float, String }

/// <summary>
/// A curve driving one property of an object at a path below the animated object ("" is the object itself,
/// "a/b" its child a's child b). <see cref="Component"/> picks the component (null: the transform or the
/// object); <see cref="Property"/> names what is driven — for the transform "localPosition.x", "localEulerAngles.y",
/// "localScale.z"; for the object "active"; on a renderer "material._Color.a" or "material.&lt;float&gt;";
/// on any other component a float or bool field or property ("alpha", "speed") or a colour channel ("color.a").
/// </summary>
public sealed record CurveBinding(string Path, string Property, Curve Curve, Type? Component = null);

/// <summary>A call of a method by name at a time of a clip, with an optional int, float or string argument.</summary>
public sealed record AnimationEvent(float Time, string Method, EventArgKind Kind = EventArgKind.None, int IntArg = 0, float FloatArg = 0f, string? StringArg = null)
{
    public static AnimationEvent Call(float time, string method) => new(time, method);
    public static AnimationEvent Call(float time, string method, int arg) => new(time, method, EventArgKind.Int, IntArg: arg);
    public static AnimationEvent Call(float time, string method, float arg) => new(time, method, EventArgKind.Float, FloatArg: arg);
    public static AnimationEvent Call(float time, string method, string arg) => new(time, method, EventArgKind.String, StringArg: arg);
}

/// <summary>A named clip: property curves and events over a length in seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, ClipWrapMode wrapMode = ClipWrapMode.Once)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public float Length { get; }
    public ClipWrapMode WrapMode { get; set; }
    public List<CurveBinding> Curves { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Add(string path, string property, Curve curve, Type? component = null)
    {
        Curves.Add(new CurveBinding(path, property, curve, component));
        return this;
    }

    public AnimationClip Add(AnimationEvent e)
    {
        Events.Add(e);
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {WrapMode})";
}
