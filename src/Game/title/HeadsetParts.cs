using Engine;

namespace Game;

/// <summary>Recognises the headset rig's parts that a flat screen switches off.</summary>
internal static class HeadsetParts
{
    public static bool IsRigOrigin(Component c) => false;
    public static bool IsTrackedPoseDriver(Component c) => false;
}
