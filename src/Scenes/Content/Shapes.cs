using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Scenes.Content;

/// <summary>Small helpers for the plain coloured shapes that scene code places.</summary>
internal static class Shapes
{
    /// <summary>A mesh with a plain material of one colour, placed in world space or, with <paramref name="local"/>, in its parent's.</summary>
    public static SceneObject Mesh(Scene scene, string name, Transform parent, Mesh mesh, Vector3 position, Vector3 scale, Color color, bool local = false)
    {
        var o = scene.CreateObject(name, parent);
        if (local) o.Transform.LocalPosition = position; else o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material { Color = color };
        return o;
    }

    /// <summary>A shape one walks against: placed in its parent's space, its material named "M_" and its name, a box collider over the unit shape.</summary>
    public static SceneObject Solid(Scene scene, string name, Transform parent, Mesh mesh, Vector3 local, Vector3 scale, Color color)
    {
        var o = Mesh(scene, name, parent, mesh, local, scale, color, local: true);
        o.GetComponent<MeshRenderer>()!.sharedMaterial!.Name = "M_" + name;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }
}
