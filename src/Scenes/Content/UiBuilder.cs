using System.Numerics;
using Engine;
using Engine.UI;

namespace Scenes.Content;

/// <summary>Small helpers for laying out interface objects in scene code.</summary>
internal static class UiBuilder
{
    public static readonly Color Panel = new(0.08f, 0.12f, 0.16f, 0.86f);
    public static readonly Color ButtonColor = new(0.93f, 0.91f, 0.84f, 1f);
    public static readonly Color Ink = new(0.12f, 0.14f, 0.16f, 1f);

    /// <summary>A rectangle placed by its centre relative to the parent's centre, in canvas units.</summary>
    public static SceneObject Rect(Scene scene, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        o.Layer = Layers.UI;
        return o;
    }

    /// <summary>A rectangle stretched over its parent.</summary>
    public static SceneObject Fill(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject<RectTransform>(name, parent);
        ((RectTransform)o.Transform).Fill();
        o.Layer = Layers.UI;
        return o;
    }

    public static Image Image(SceneObject o, Color color, Engine.Rendering.Sprite? sprite = null, bool raycastTarget = true)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Text(Scene scene, string name, Transform parent, string value, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = Rect(scene, name, parent, position, size);
        var t = o.AddComponent<Text>();
        t.text = value;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.White;
        return t;
    }

    /// <summary>A button with a background image and a centred label.</summary>
    public static Button Button(Scene scene, string name, Transform parent, string label, Vector2 position, Vector2 size, float fontSize = 22f)
    {
        var o = Rect(scene, name, parent, position, size);
        var img = Image(o, ButtonColor);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        Text(scene, "Texte", o.Transform, label, Vector2.Zero, size, fontSize, TextAnchor.MiddleCenter, Ink);
        return b;
    }

    /// <summary>A horizontal bar: a background, a fill that follows the value, no handle.</summary>
    public static Slider Bar(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, float min, float max, Color fill, bool interactable)
    {
        var o = Rect(scene, name, parent, position, size);
        Image(o, new Color(0f, 0f, 0f, 0.45f));
        var area = Fill(scene, "Zone", o.Transform);
        var fillObj = Fill(scene, "Remplissage", area.Transform);
        Image(fillObj, fill, raycastTarget: false);
        var s = o.AddComponent<Slider>();
        s.fillRect = (RectTransform)fillObj.Transform;
        s.MinValue = min;
        s.MaxValue = max;
        s.Interactable = interactable;
        s.transition = Transition.None;
        return s;
    }

    /// <summary>
    /// A rectangle under a template's object (outside the scene), placed by its centre with local values as
    /// written, whatever the parent's scale (the thumbnail group is at half size).
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = (RectTransform)o.Transform;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        o.Layer = Layers.UI;
        return o;
    }

    /// <summary>A centred text on an object that already has its rectangle.</summary>
    public static Text Label(SceneObject o, string value, float size, Color color)
    {
        var t = o.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        return t;
    }

    /// <summary>Catalogue entries hang from the content's top-left corner: their positions count from there, whatever the content's height.</summary>
    public static void TopLeft(SceneObject entry)
    {
        var r = (RectTransform)entry.Transform;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
    }
}
