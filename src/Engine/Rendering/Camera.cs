using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene. The renderer draws every enabled camera on an active object: those with a target texture
/// into it first, then the others to the screen in depth order. Viewport points run 0..1 from the bottom-left corner;
/// screen points are pixels from the bottom-left corner; the z of a viewport or screen point is the distance along
/// the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    /// <summary>Object layers this camera draws.</summary>
    public int cullingMask = Layers.Everything;
    public float depth;
    public CameraClear clearFlags = CameraClear.Skybox;
    public Color backgroundColor = new(0.45f, 0.62f, 0.80f, 1f);
    /// <summary>When set, the camera draws only into this texture.</summary>
    public RenderTexture? targetTexture;

    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    public float Depth { get => depth; set => depth = value; }
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>Width in pixels of what the camera draws into (its target texture, or the screen).</summary>
    public int PixelWidth => targetTexture != null ? targetTexture.Width : Math.Max(1, Runtime?.App.ScreenWidth ?? 1280);
    public int PixelHeight => targetTexture != null ? targetTexture.Height : Math.Max(1, Runtime?.App.ScreenHeight ?? 720);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Ray from the camera through a viewport point (0..1 from the bottom-left corner).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        return new Ray(Transform.Position + dir * (nearClip / Vector3.Dot(dir, rot.Forward())), dir);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    /// <summary>Ray from the camera through a screen point in pixels from the bottom-left corner.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Viewport point (0..1 from the bottom-left, z = distance along forward) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(local.X / (z * tan * Aspect) * 0.5f + 0.5f, local.Y / (z * tan) * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Screen point in pixels from the bottom-left (z = distance along forward) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>World point at a viewport point and a distance along forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * tan * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The first enabled camera on an active object tagged as main, in scene order.</summary>
    /// <remarks>Asked every frame, so it looks only at the live cameras the render world keeps, not the scene.</remarks>
    public static Camera? Main(Scene? scene)
    {
        if (scene == null) return null;
        var cameras = scene.Runtime.Service<RenderWorld>().Cameras;
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.Object.Scene != scene || !c.Object.CompareTag(Tags.MainCamera)) continue;
            if (best == null || ComesBefore(c, best)) best = c;
        }
        return best;
    }

    // Scene order (depth first, parents before children) of two cameras' objects, or component order on one.
    private static bool ComesBefore(Camera a, Camera b)
    {
        if (a.Object == b.Object)
        {
            var comps = a.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] == a) return true;
                if (comps[i] == b) return false;
            }
            return false;
        }
        Transform ta = a.Transform, tb = b.Transform;
        int da = LevelOf(ta), db = LevelOf(tb);
        for (; da > db; da--) ta = ta.Parent!;
        for (; db > da; db--) tb = tb.Parent!;
        if (ta == tb) return LevelOf(a.Transform) < LevelOf(b.Transform);   // a parent comes before its children
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        return ta.SiblingIndex < tb.SiblingIndex;
    }

    private static int LevelOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}

/// <summary>Main-camera lookup from a runtime.</summary>
public static class CameraExtensions
{
    /// <summary>The main camera of the active scene, or null.</summary>
    public static Camera? MainCamera(this Runtime runtime) => Camera.Main(runtime.ActiveScene);
}
