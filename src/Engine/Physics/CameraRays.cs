using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Rays through a camera's view.</summary>
public static class CameraRays
{
    /// <summary>
    /// The ray from the near plane through a viewport point (0..1 on each axis, (0, 0) at the bottom left),
    /// for the camera's vertical field of view and the given width-to-height ratio.
    /// </summary>
    public static Ray ViewportRay(this Camera camera, float x, float y, float aspect = 16f / 9f)
    {
        var t = camera.Transform;
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3((x * 2f - 1f) * tanHalf * aspect, (y * 2f - 1f) * tanHalf, 1f);
        var rot = t.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = t.Position + Vector3.Transform(local * camera.nearClip, rot);
        return new Ray(origin, dir);
    }

    public static Ray ViewportRay(this Camera camera, Vector2 viewport, float aspect = 16f / 9f) => camera.ViewportRay(viewport.X, viewport.Y, aspect);
}
