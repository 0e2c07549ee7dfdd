/*
 * Binds an animation clip to one object's hierarchy and then plays its values and events through
 * ready-made delegates. The BoundClip constructor resolves each curve, by object path, component
 * type and property name, to a Channel, and each event to one combined Action. ClipPlayer and
 * StateAnimator keep one BoundClip per clip and call Sample with a time, which writes every
 * resolved channel and then rebuilds the rotations. ClipPlayer also walks the sorted events with
 * EventCount and EventTime and calls Fire for those the playhead crossed. Name lookup, reflection
 * and expression compiling happen while binding, so objects or components added later are not
 * picked up by an existing BoundClip.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Rendering;

namespace Engine.Media;

/// <summary>One driven value, resolved once; setting it costs no allocation.</summary>
internal abstract class Channel
{
    public abstract void Set(float value);
}

/// <summary>
/// A clip bound to the object it animates, at its first play: each curve resolved to its channel and each
/// event to its receivers, once. An unresolved curve is skipped with one warning, an event that nothing
/// receives with one error; the clip plays on without them.
/// </summary>
internal sealed class BoundClip
{
    /// <summary>
    /// Parallel to _curves: index i in both is the clip's curve i, and a null channel marks a curve
    /// that did not resolve.
    /// </summary>
    private readonly Channel?[] _channels;
    private readonly Curve[] _curves;
    private readonly EulerTarget[] _euler;
    private readonly AnimationEvent[] _events;
    /// <summary>
    /// Parallel to the sorted _events, not to the clip's own event order; the index passed to Fire
    /// counts in this order.
    /// </summary>
    private readonly Action?[] _receivers;
    private readonly SceneObject _owner;

    public BoundClip(AnimationClip clip, SceneObject owner, Logger log)
    {
        Clip = clip;
        _owner = owner;
        // Shared by all Resolve calls of this constructor, so the x, y and z curves of one
        // transform meet in a single EulerTarget.
        var eulerTargets = new Dictionary<Transform, EulerTarget>();
        _channels = new Channel?[clip.Curves.Count];
        _curves = new Curve[clip.Curves.Count];
        for (int i = 0; i < _channels.Length; i++)
        {
            var b = clip.Curves[i];
            _curves[i] = b.Curve;
            _channels[i] = Resolve(owner, b, eulerTargets);
            if (_channels[i] == null)
                log.Warning($"Animation « {clip.Name} » : propriété « {b.Path}:{b.Component?.Name}.{b.Property} » introuvable sur « {owner.Name} ».");
        }
        _euler = eulerTargets.Values.ToArray();
        // Ascending time is required: ClipPlayer stops its walk at the first event past the
        // playhead. OrderBy is stable, so events at the same time keep the clip's order.
        _events = clip.Events.OrderBy(static e => e.Time).ToArray();
        _receivers = new Action?[_events.Length];
        for (int i = 0; i < _events.Length; i++)
        {
            var e = _events[i];
            _receivers[i] = FindReceivers(owner, e);
            if (_receivers[i] == null)
                log.Error($"Événement d'animation « {e.Method} » ({e.Kind}) de « {clip.Name} » : aucun receveur sur « {owner.Name} ».");
        }
    }

    public AnimationClip Clip { get; }

    public int EventCount => _events.Length;

    public float EventTime(int i) => _events[i].Time;

    public void Sample(float time)
    {
        // Channels are written in curve order, so when two curves drive the same value the later
        // one wins.
        for (int i = 0; i < _channels.Length; i++) _channels[i]?.Set(_curves[i].Evaluate(time));
        // Must follow the channel loop: Euler channels only store angles, and the transform does
        // not turn until Apply runs.
        for (int i = 0; i < _euler.Length; i++) _euler[i].Apply();
    }

    /// <summary>Calls the event's receivers (an event nothing receives was reported when the clip was bound).</summary>
    public void Fire(int index, Logger log)
    {
        var receivers = _receivers[index];
        if (receivers == null) return;
        // Receiver exceptions are logged here and go no further, so playback continues; a throw
        // does end the call list, and receivers after it are not reached for this firing.
        try { receivers(); }
        catch (Exception ex) { log.Error($"Événement d'animation « {_events[index].Method} » sur « {_owner.Name} » : {ex}"); }
    }

    /// <summary>
    /// Searches only the owner's own components, not its children, and chains every match into one
    /// delegate in component order. The result stays null when nothing matches, which the
    /// constructor uses to report the event.
    /// </summary>
    private static Action? FindReceivers(SceneObject owner, AnimationEvent e)
    {
        Type[] args = e.Kind switch
        {
            EventArgKind.Int => [typeof(int)],
            EventArgKind.Float => [typeof(float)],
            EventArgKind.String => [typeof(string)],
            _ => Type.EmptyTypes,
        };
        Action? all = null;
        foreach (var c in owner.Components)
        {
            if (c.IsDestroyed) continue;
            var m = FindExact(c.GetType(), e.Method, args);
            if (m == null) continue;
            // A void method becomes a typed delegate; one that returns a value does not fit
            // Action, so it goes through Invoke and its result is dropped.
            Action call = e.Kind switch
            {
                EventArgKind.Int => Bind<int>(c, m, e.IntArg),
                EventArgKind.Float => Bind<float>(c, m, e.FloatArg),
                EventArgKind.String => Bind<string?>(c, m, e.StringArg),
                _ => m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(c) : () => m.Invoke(c, null),
            };
            // Found once, at the first play: a receiver destroyed since is skipped.
            all += () => { if (!c.IsDestroyed) call(); };
        }
        return all;
    }

    /// <summary>
    /// Fixes the event's argument at bind time, so Fire needs no argument; later changes to the
    /// event's argument are not seen.
    /// </summary>
    private static Action Bind<T>(object target, MethodInfo m, T arg)
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>(target);
            return () => d(arg);
        }
        // Built once outside the lambda, so the argument is boxed at binding and not at each
        // firing.
        var args = new object?[] { arg };
        return () => m.Invoke(target, args);
    }

    private static MethodInfo? FindExact(Type type, string name, Type[] args)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbs from the concrete type with DeclaredOnly because reflection does not return a
        // base class's private methods from a derived type. The most derived match wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    /// <summary>
    /// Follows child names from the root: "Arm/Hand" takes the first child named Arm, then its
    /// first child named Hand. An empty path is the root itself, and a missing step gives null.
    /// </summary>
    private static SceneObject? FindPath(SceneObject root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.Transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Object.Name == part) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t.Object;
    }

    /// <summary>
    /// Turns a binding into a channel, or null when the object, component, property or axis is not
    /// found. A binding with no component type is treated as one on the Transform.
    /// </summary>
    private static Channel? Resolve(SceneObject owner, CurveBinding b, Dictionary<Transform, EulerTarget> euler)
    {
        var target = FindPath(owner, b.Path);
        if (target == null) return null;
        var p = b.Property;
        if (b.Component == null || b.Component == typeof(Transform))
        {
            if (p == "active") return new ActiveChannel(target);
            // Splits "localPosition.y" into "localPosition" and axis 1; a name without a dot, or
            // with a suffix other than x, y or z, does not resolve.
            int dot = p.LastIndexOf('.');
            if (dot < 0) return null;
            int axis = AxisIndex(p[(dot + 1)..]);
            if (axis < 0) return null;
            var tr = target.Transform;
            switch (p[..dot])
            {
                case "localPosition": return new PositionChannel(tr, axis);
                case "localScale": return new ScaleChannel(tr, axis);
                case "localEulerAngles":
                    if (!euler.TryGetValue(tr, out var et)) euler[tr] = et = new EulerTarget(tr);
                    return new EulerChannel(et, axis);
                default: return null;
            }
        }
        var comp = target.GetComponent(b.Component);
        if (comp == null) return null;
        if (comp is Renderer renderer && p.StartsWith("material.", StringComparison.Ordinal))
        {
            var rest = p["material.".Length..];
            // After the prefix, "tint.g" drives channel 1 of the colour "tint", while "gloss" has
            // no colour suffix and is set as a float.
            int ch = ChannelOf(rest, out var colorName);
            return ch >= 0 ? new MaterialColorChannel(renderer, colorName, ch) : new MaterialFloatChannel(renderer, rest);
        }
        return MemberChannel.Create(comp, p);
    }

    private static int AxisIndex(string s) => s switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };

    /// <summary>
    /// Splits off a colour suffix: "tint.a" gives 3 and base name "tint". With any other ending it
    /// gives -1 and leaves the whole name in baseName, which callers then use as a plain property.
    /// </summary>
    private static int ChannelOf(string name, out string baseName)
    {
        baseName = name;
        int dot = name.LastIndexOf('.');
        if (dot < 0) return -1;
        int ch = name[(dot + 1)..] switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
        if (ch >= 0) baseName = name[..dot];
        return ch;
    }

    internal static Color WithChannel(Color c, int ch, float v) => ch switch
    {
        0 => c with { R = v },
        1 => c with { G = v },
        2 => c with { B = v },
        _ => c with { A = v },
    };

    private sealed class ActiveChannel(SceneObject obj) : Channel
    {
        /// <summary>
        /// Curves carry floats, so on/off is a threshold: 0.5 and above activates, anything below
        /// deactivates.
        /// </summary>
        public override void Set(float value) => obj.SetActive(value >= 0.5f);
    }

    private sealed class PositionChannel(Transform t, int axis) : Channel
    {
        public override void Set(float value)
        {
            // Read, change one axis, write back: the axes without a curve keep whatever value they
            // have at that moment.
            var v = t.LocalPosition;
            if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
            t.LocalPosition = v;
        }
    }

    private sealed class ScaleChannel(Transform t, int axis) : Channel
    {
        public override void Set(float value)
        {
            var v = t.LocalScale;
            if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
            t.LocalScale = v;
        }
    }

    /// <summary>Euler channels of one transform gathered so the rotation is rebuilt once from all three.</summary>
    private sealed class EulerTarget(Transform t)
    {
        /// <summary>
        /// Read once, when the clip is bound. An axis with no curve keeps this starting angle at
        /// each rebuild, even if the transform is turned by other code in between.
        /// </summary>
        public Vector3 Angles = t.LocalEulerAngles;
        public bool Dirty;

        public void Apply()
        {
            if (!Dirty) return;
            Dirty = false;
            t.LocalRotation = Rotations.Euler(Angles);
        }
    }

    private sealed class EulerChannel(EulerTarget target, int axis) : Channel
    {
        public override void Set(float value)
        {
            if (axis == 0) target.Angles.X = value; else if (axis == 1) target.Angles.Y = value; else target.Angles.Z = value;
            target.Dirty = true;
        }
    }

    private sealed class MaterialFloatChannel(Renderer r, string name) : Channel
    {
        public override void Set(float value) => r.Material.SetFloat(name, value);
    }

    private sealed class MaterialColorChannel(Renderer r, string name, int ch) : Channel
    {
        public override void Set(float value)
        {
            // The colour is read back for each channel, so r, g and b curves sampled one after
            // another add up to one colour.
            var m = r.Material;
            m.SetColor(name, WithChannel(m.GetColor(name), ch, value));
        }
    }

    /// <summary>A field or property of a component, through compiled accessors (no boxing per frame).</summary>
    private static class MemberChannel
    {
        /// <summary>
        /// Compiles a setter with the component baked in as a constant, so the channel serves this
        /// instance only. Null when the member is missing, read-only or of an unsupported type.
        /// </summary>
        public static Channel? Create(Component comp, string property)
        {
            int ch = ChannelOf(property, out var memberName);
            var member = FindMember(comp.GetType(), memberName);
            if (member == null) return null;
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var target = Expression.Constant(comp);
            var access = Expression.MakeMemberAccess(target, member);
            if (ch >= 0)
            {
                // A colour suffix is accepted only on a Color member, and the setter replaces the
                // whole colour, so ColorMember also needs the getter.
                if (type != typeof(Color) || !CanWrite(member)) return null;
                var getter = Expression.Lambda<Func<Color>>(access).Compile();
                var cv = Expression.Parameter(typeof(Color));
                var setter = Expression.Lambda<Action<Color>>(Expression.Assign(access, cv), cv).Compile();
                return new ColorMember(getter, setter, ch);
            }
            if (!CanWrite(member)) return null;
            var v = Expression.Parameter(typeof(float));
            Expression value;
            // The float is converted to the member's type: bool is true from 0.5 up, and int is
            // rounded with halves going to the even number, so 2.5 gives 2 and 3.5 gives 4.
            if (type == typeof(float)) value = v;
            else if (type == typeof(double)) value = Expression.Convert(v, typeof(double));
            else if (type == typeof(bool)) value = Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
            else if (type == typeof(int)) value = Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, v), typeof(int));
            else return null;
            return new FloatMember(Expression.Lambda<Action<float>>(Expression.Assign(access, value), v).Compile());
        }

        private static bool CanWrite(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)m).CanWrite;

        /// <summary>
        /// Walks up from the concrete type so that private members of base classes are found too.
        /// At each level a non-indexed property is preferred to a field of the same name, and a
        /// derived member hides a base one.
        /// </summary>
        private static MemberInfo? FindMember(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var p = t.GetProperty(name, flags);
                if (p != null && p.GetIndexParameters().Length == 0) return p;
                var f = t.GetField(name, flags);
                if (f != null) return f;
            }
            return null;
        }
    }

    private sealed class FloatMember(Action<float> set) : Channel
    {
        public override void Set(float value) => set(value);
    }

    private sealed class ColorMember(Func<Color> get, Action<Color> set, int ch) : Channel
    {
        /// <summary>
        /// Reads the current colour, replaces one channel and writes it back, leaving the other
        /// three as they are.
        /// </summary>
        public override void Set(float value) => set(WithChannel(get(), ch, value));
    }
}
