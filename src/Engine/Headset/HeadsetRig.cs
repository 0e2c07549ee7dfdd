namespace Engine.Headset;

/// <summary>Root of a headset rig: its transform is the player's pose; the camera moves inside it.</summary>
public sealed class RigOrigin : Component
{
    /// <summary>The head camera's object (inside the rig).</summary>
    public SceneObject? cameraObject;
    /// <summary>The object between the rig and the camera that carries the floor offset.</summary>
    public SceneObject? cameraFloorOffsetObject;
    /// <summary>Height of the eyes above the rig's floor when nothing is tracked.</summary>
    public float cameraYOffset = 1.6f;
}

/// <summary>Which tracked device drives a transform.</summary>
public enum TrackedDevice { Head, LeftHand, RightHand }

/// <summary>Drives its transform's local pose from a tracked device (the simulated headset's) while enabled.</summary>
public sealed class TrackedPoseDriver : Component
{
    public TrackedDevice device = TrackedDevice.Head;

    protected internal override void OnEnabled() => Runtime?.Service<SimulatedHeadset>().Add(this);

    protected internal override void OnDisabled() => Runtime?.Service<SimulatedHeadset>().Remove(this);
}

/// <summary>While enabled, the rig's character collider falls under gravity.</summary>
public sealed class GravityProvider : Component
{
    /// <summary>Acceleration in m/s² (negative is down).</summary>
    public float gravity = -9.81f;
    /// <summary>Vertical speed of the rig, kept while it falls.</summary>
    [NotStored] public float verticalSpeed;

    protected internal override void OnEnabled() => Runtime?.Service<SimulatedHeadset>().Add(this);

    protected internal override void OnDisabled() => Runtime?.Service<SimulatedHeadset>().Remove(this);
}

/// <summary>Marks the root of one hand controller's objects (the game moves its layers).</summary>
public sealed class ControllerInputManager : Component
{
    public TrackedDevice hand = TrackedDevice.RightHand;
}

/// <summary>Switches between hand controllers and tracked hands; the stand-in has one modality.</summary>
public sealed class InputModalityManager : Component
{
    public SceneObject? leftController;
    public SceneObject? rightController;
}
