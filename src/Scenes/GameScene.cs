/*
 * Fills a scene with a fixed camera, a coloured ground, three simple shapes and a caption.
 * GameScene.Build only picks the ground colour and the caption; Placeholder.Build creates the
 * objects, keeps no state and adds a new set on each call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scenes;

/// <summary>The game scene. For now a stand-in: a camera, a ground, a few shapes and a line of text.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        Placeholder.Build(scene, new Color(0.55f, 0.50f, 0.35f), "Le domaine : arbres, dessins et œuvres à découvrir…");
    }
}

internal static class Placeholder
{
    public static void Build(Scene scene, Color ground, string label)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 2.5f, -8f);
        cam.Transform.Rotation = Rotations.Euler(12f, 0f, 0f);
        cam.AddComponent<Camera>();

        var plane = scene.CreateObject("Sol");
        plane.AddComponent<MeshFilter>().mesh = Primitives.Plane(40f);
        plane.AddComponent<MeshRenderer>().sharedMaterial = new Material { Color = ground };

        // Each height is half the shape's scaled height, so the shapes rest on y = 0: the pillar
        // is scaled to 2 and centred at y = 1.
        var shapes = new (string Name, Mesh Mesh, Vector3 Pos, Color Color)[]
        {
            ("Cube", Primitives.Cube(), new Vector3(-2.5f, 0.5f, 0), new Color(0.85f, 0.35f, 0.25f)),
            ("Sphère", Primitives.Sphere(), new Vector3(0, 0.75f, 1.5f), new Color(0.30f, 0.50f, 0.85f)),
            ("Pilier", Primitives.Cube(), new Vector3(2.5f, 1f, 0), new Color(0.90f, 0.85f, 0.55f)),
        };
        foreach (var s in shapes)
        {
            var o = scene.CreateObject(s.Name);
            o.Transform.Position = s.Pos;
            // The scale is chosen by name, so a shape renamed in the table loses it and no longer
            // sits on the ground.
            if (s.Name == "Pilier") o.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            if (s.Name == "Sphère") o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            o.AddComponent<MeshFilter>().mesh = s.Mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material { Color = s.Color };
        }

        var canvas = scene.CreateObject<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        // Halfway between following the screen's width and its height, so neither alone sets the
        // text's scale.
        scaler.matchWidthOrHeight = 0.5f;

        var line = scene.CreateObject<RectTransform>("Texte", canvas.Transform);
        var rt = (RectTransform)line.Transform;
        // Anchored across the whole top edge, so the width follows the canvas: the -80 leaves 40
        // units free on each side, or 1200 of 1280. With the pivot on the top edge, the line spans
        // 40 to 100 units below the top.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-80f, 60f);
        rt.AnchoredPosition = new Vector2(0f, -40f);
        var text = line.AddComponent<Text>();
        text.text = label;
        text.fontSize = 36f;
        text.alignment = TextAnchor.UpperCenter;
        text.color = Color.White;
    }
}
