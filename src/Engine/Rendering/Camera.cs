namespace Engine.Rendering;

/// <summary>A view into the scene. The renderer draws every enabled camera on an active object, in depth order.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    /// <summary>Object layers this camera draws.</summary>
    public int cullingMask = Layers.Everything;
    public float depth;
    public Color backgroundColor = new(0.45f, 0.62f, 0.80f, 1f);

    /// <summary>The first enabled camera on an active object tagged as main, in scene order.</summary>
    public static Camera? Main(Scene? scene)
    {
        if (scene == null) return null;
        foreach (var cam in scene.FindAll<Camera>())
            if (cam.IsActiveAndEnabled && cam.Object.CompareTag(Tags.MainCamera)) return cam;
        return null;
    }
}
