using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn in a canvas rectangle; when it is a raycast target it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Colour applied on top by a selectable's transitions (runtime state).</summary>
    [NotStored] public Color tint = Color.White;

    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"\"{Name}\" needs a RectTransform to draw.");

    /// <summary>The colour to draw: own colour, transition tint and the enclosing groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            CanvasGroup.Resolve(Object, out float alpha, out _, out _);
            var c = color * tint;
            return c with { A = c.A * alpha };
        }
    }

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => Object.FindInParents<Canvas>();

    /// <summary>The part of the rectangle (in its local units) that the graphic covers: what is drawn and what the pointer hits.</summary>
    public virtual UiRect ShownRect() => Rect.Rect;
}

/// <summary>A sprite (or a plain rectangle of colour when there is none) stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture (null: a plain rectangle of the colour).</summary>
    public Sprite? sprite;
    /// <summary>Draws the picture at its own shape: the largest box of that shape centred in the rectangle.</summary>
    public bool preserveAspect;

    public override UiRect ShownRect()
    {
        var r = Rect.Rect;
        if (!preserveAspect || sprite == null || sprite.Rect.Width <= 0f || sprite.Rect.Height <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }
}

/// <summary>Any texture (a render texture included) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y, width, height).</summary>
    public Vector4 uvRect = new(0f, 0f, 1f, 1f);

    public RawImage() => raycastTarget = true;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A string drawn in the interface font, aligned inside the rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 14f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Cuts what falls outside the rectangle.</summary>
    public bool clip;
    /// <summary>A font other than the interface font (whatever font object the renderer knows); null for the default.</summary>
    public object? font;

    public Text() => raycastTarget = false;

    /// <summary>The string (same as the field, for code that reads it as a property).</summary>
    public string Value { get => text; set => text = value ?? ""; }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle (a scroll view's viewport).</summary>
public sealed class ClipRect : Component
{
    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>The clipping area of an object in world units of a screen canvas: the intersection of its clipping ancestors.</summary>
    public static bool TryGetClip(SceneObject obj, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.NegativeInfinity);
        max = new Vector2(float.PositiveInfinity);
        bool any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<ClipRect>();
            if (c == null || !c.Enabled || t is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            var cmin = Vector2.Min(Vector2.Min(V2(corners[0]), V2(corners[1])), Vector2.Min(V2(corners[2]), V2(corners[3])));
            var cmax = Vector2.Max(Vector2.Max(V2(corners[0]), V2(corners[1])), Vector2.Max(V2(corners[2]), V2(corners[3])));
            min = Vector2.Max(min, cmin);
            max = Vector2.Min(max, cmax);
            any = true;
        }
        return any;
    }

    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// Shows the graphics under this object only where the picture of the image on this object is opaque (its
/// alpha scales theirs), as a map under its explored-area mask. The image itself is drawn only when
/// <see cref="showMaskGraphic"/> is set. Screen and world canvases alike; pointer hits are not masked.
/// </summary>
public sealed class AlphaMask : Component
{
    public bool showMaskGraphic = true;

    /// <summary>The nearest enabled mask above a graphic whose image has a picture, or null.</summary>
    public static AlphaMask? Above(SceneObject obj, out Image? maskImage)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not AlphaMask { Enabled: true, IsDestroyed: false } m) continue;
                maskImage = t.Object.GetComponent<Image>();
                if (maskImage?.sprite != null) return m;
            }
        }
        maskImage = null;
        return null;
    }
}
