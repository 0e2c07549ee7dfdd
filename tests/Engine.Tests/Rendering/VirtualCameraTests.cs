/*
 * Checks that a camera with a CameraDriver takes its pose and lens from the enabled virtual camera
 * of highest priority. The scene holds two virtual cameras and a component that moves the followed
 * object late in the frame. Each Step runs one frame, and the results are read from the real
 * camera afterwards.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class VirtualCameraTests
{
    private sealed class Mover : Component
    {
        public Transform? target;
        /// <summary>
        /// Needs target set before the first frame; each late frame moves it by 1 along z.
        /// </summary>
        protected internal override void OnLateFrame() => target!.Position += new Vector3(0, 0, 1);
    }

    [Fact]
    public void The_driver_copies_the_highest_priority_virtual_cameras_pose_and_lens_after_late_frame()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        VirtualCamera low = null!, high = null!;
        host.Load(s =>
        {
            var real = s.CreateObject("cameraStd");
            cam = real.AddComponent<Camera>();
            real.AddComponent<CameraDriver>();
            low = s.CreateObject("low").AddComponent<VirtualCamera>();
            low.priority = 1;
            var head = s.CreateObject("head");
            head.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotations.Euler(0, 45, 0));
            high = s.CreateObject("cvc").AddComponent<VirtualCamera>();
            high.priority = 5;
            high.follow = head.Transform;
            high.lens.farClip = 512f;
            high.lens.fieldOfView = 70f;
            // A late-frame mover: the driver runs after it, so the camera sees this frame's move.
            s.CreateObject("mover").AddComponent<Mover>().target = head.Transform;
        });
        host.Step();
        // The head started at z = 3, so 4 proves the driver ran after the mover; running before it
        // would leave the camera a frame behind.
        Assert.Equal(new Vector3(1, 2, 4), cam.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), cam.Transform.Rotation) < 0.01f);
        Assert.Equal(512f, cam.farClip);
        Assert.Equal(70f, cam.fieldOfView);
        Assert.Same(high, cam.GetComponent<CameraDriver>()!.ActiveVirtualCamera);

        // With the higher one disabled, the low one takes over. It follows nothing and stands at
        // the origin, hence the zero position below.
        high.Enabled = false;
        low.lens.farClip = 100f;
        host.Step();
        Assert.Equal(100f, cam.farClip);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }
}
