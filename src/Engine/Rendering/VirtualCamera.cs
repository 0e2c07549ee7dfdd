namespace Engine.Rendering;

/// <summary>Lens settings a virtual camera hands to the real one.</summary>
[Serializable]
public sealed class Lens
{
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    public float fieldOfView = 60f;

    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
}

/// <summary>
/// A camera pose and lens without a view of its own: the <see cref="CameraDriver"/> on the real camera copies the
/// highest-priority enabled one every frame. With <see cref="follow"/> set, the pose is the followed transform's.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Lens lens = new();
    public int priority = 10;
    public Transform? follow;

    public Lens Lens => lens;
    public Transform? Follow { get => follow; set => follow = value; }

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}

/// <summary>
/// Sits on a real camera and, after every late-frame callback, copies the active virtual camera's pose and lens
/// (near, far, field of view) onto it.
/// </summary>
[RequiresComponent(typeof(Camera))]
public sealed class CameraDriver : Component
{
    [NotStored] internal Camera? CachedCamera;

    /// <summary>The virtual camera applied last frame, or null.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; internal set; }

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);

    internal void Apply(VirtualCamera? vcam)
    {
        ActiveVirtualCamera = vcam;
        if (vcam == null) return;
        var cam = CachedCamera ??= GetComponent<Camera>();
        if (cam == null) return;
        var source = vcam.follow ?? vcam.Transform;
        Transform.SetPositionAndRotation(source.Position, source.Rotation);
        cam.nearClip = vcam.lens.nearClip;
        cam.farClip = vcam.lens.farClip;
        cam.fieldOfView = vcam.lens.fieldOfView;
    }
}
