using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Headset;

/// <summary>
/// Stands in for a headset runtime when the game runs as a headset on a desktop. In the input phase of each
/// frame: keys (and mouse buttons) become the hand controls, the mouse turns the head, the two hands follow
/// the head at fixed offsets and point along it, each hand's ray hovers interactables (hover events on
/// change), releasing a hand's teleport input over a teleportation area moves the rig there, gravity pulls
/// the rig's character collider while a gravity provider is enabled, and the headset interface module points
/// with the right hand. Each ray is drawn as a beam up to what it meets, a canvas or a collider, with a small
/// reticle there. A legend on its own band at the foot of the screen lists the keys.
/// </summary>
public sealed class SimulatedHeadset : IRuntimeService
{
    /// <summary>Degrees of head turn per pixel of mouse motion.</summary>
    public float MouseDegreesPerPixel = 0.15f;
    public Vector3 RightHandOffset = new(0.2f, -0.3f, 0.4f);
    public Vector3 LeftHandOffset = new(-0.2f, -0.3f, 0.4f);

    /// <summary>Key stand-ins for the hand controls (a control is held while any of its keys is).</summary>
    public static readonly (HeadsetControl Control, Key Key)[] KeyMap =
    [
        (HeadsetControl.RightTrigger, Key.F),
        (HeadsetControl.LeftTrigger, Key.G),
        (HeadsetControl.ButtonA, Key.Digit1),
        (HeadsetControl.ButtonB, Key.Digit2),
        (HeadsetControl.ButtonX, Key.Digit3),
        (HeadsetControl.ButtonY, Key.Digit4),
        (HeadsetControl.Menu, Key.M),
        (HeadsetControl.RightGrip, Key.R),
        (HeadsetControl.LeftGrip, Key.Q),
    ];

    /// <summary>The controls that ask for a teleport with the right and the left hand.</summary>
    public const HeadsetControl RightTeleport = HeadsetControl.RightGrip, LeftTeleport = HeadsetControl.LeftGrip;

    public const string Legend =
        "Casque simulé — souris : tête · clic gauche ou F : gâchette droite · clic droit ou G : gâchette gauche · " +
        "1 : A · 2 : B · 3 : X · 4 : Y · M : menu · R / Q (relâcher) : téléportation main droite / gauche";

    private readonly List<TrackedPoseDriver> _drivers = new();
    private readonly List<HeadsetRayInteractor> _interactors = new();
    private readonly List<TeleportationArea> _areas = new();
    private readonly List<GravityProvider> _gravity = new();
    private readonly Dictionary<HeadsetRayInteractor, (Transform Beam, Transform Reticle, Material Material)> _beams = new();
    private readonly HashSet<TrackedPoseDriver> _handModels = new();
    private Mesh? _cube, _ball;
    private Runtime _runtime = null!;
    private Scene? _preparedScene;
    private float _yaw, _pitch;
    private int _settleFrames;

    /// <summary>True when the game runs as a headset.</summary>
    public bool Active => _runtime.App.IsHeadset;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        // Before the input snapshot is taken: the hand controls of this frame come from this frame's keys.
        runtime.Loop.Add(LoopPhase.Input, static rt => rt.Service<SimulatedHeadset>().MapControls(), order: -2000);
        runtime.Loop.Add(LoopPhase.Input, static rt => rt.Service<SimulatedHeadset>().Update(), order: 50);
    }

    internal void Add(TrackedPoseDriver d) { if (!_drivers.Contains(d)) _drivers.Add(d); }
    internal void Remove(TrackedPoseDriver d) => _drivers.Remove(d);
    internal void Add(HeadsetRayInteractor i) { if (!_interactors.Contains(i)) _interactors.Add(i); }
    internal void Remove(HeadsetRayInteractor i) => _interactors.Remove(i);
    internal void Add(TeleportationArea a) { if (!_areas.Contains(a)) _areas.Add(a); }
    internal void Remove(TeleportationArea a) => _areas.Remove(a);
    internal void Add(GravityProvider g) { if (!_gravity.Contains(g)) _gravity.Add(g); }
    internal void Remove(GravityProvider g) => _gravity.Remove(g);

    /// <summary>Head yaw and pitch (degrees) inside the rig.</summary>
    public Vector2 HeadAngles => new(_yaw, _pitch);

    private void MapControls()
    {
        if (!Active) return;
        var next = _runtime.InputSystem().Next;
        next.HeadsetPresent = true;
        var pads = next.HeadsetControls;
        for (int c = 0; c < pads.Length; c++) pads[c] = default;
        foreach (var (control, key) in KeyMap) Merge(ref pads[(int)control], next.Keys[(int)key]);
        Merge(ref pads[(int)HeadsetControl.RightTrigger], next.MouseButtons[(int)MouseButton.Left]);
        Merge(ref pads[(int)HeadsetControl.LeftTrigger], next.MouseButtons[(int)MouseButton.Right]);
        // A control still held by one of its keys has not been released.
        for (int c = 0; c < pads.Length; c++) if (pads[c].Down) pads[c].Released = false;
    }

    private static void Merge(ref ButtonState into, ButtonState from)
    {
        into.Down |= from.Down;
        into.Pressed |= from.Pressed;
        into.Released |= from.Released;
    }

    private void Update()
    {
        if (!Active) return;
        var input = _runtime.InputSystem();
        if (_preparedScene != _runtime.ActiveScene) Prepare(_runtime.ActiveScene);

        // The first motion reported after the window opens or the cursor locks can be a jump, not a gesture.
        var delta = _settleFrames > 0 ? Vector2.Zero : input.Mouse.Delta * MouseDegreesPerPixel;
        if (_settleFrames > 0) _settleFrames--;
        _yaw += delta.X;
        _pitch = Math.Clamp(_pitch - delta.Y, -89f, 89f);
        TrackedPoseDriver? head = null, left = null, right = null;
        for (int i = 0; i < _drivers.Count; i++)
        {
            var d = _drivers[i];
            if (!d.IsActiveAndEnabled) continue;
            switch (d.device)
            {
                case TrackedDevice.Head: head ??= d; break;
                case TrackedDevice.LeftHand: left ??= d; break;
                default: right ??= d; break;
            }
        }
        if (right != null) EnsureHandModel(right);
        if (left != null) EnsureHandModel(left);
        if (head != null)
        {
            head.Transform.LocalRotation = Rotations.Euler(_pitch, _yaw, 0f);
            var hp = head.Transform.Position;
            var hr = head.Transform.Rotation;
            if (right != null) right.Transform.SetPositionAndRotation(hp + Vector3.Transform(RightHandOffset, hr), hr);
            if (left != null) left.Transform.SetPositionAndRotation(hp + Vector3.Transform(LeftHandOffset, hr), hr);
        }

        var physics = _runtime.Physics();
        for (int i = 0; i < _interactors.Count; i++)
        {
            var ray = _interactors[i];
            if (!ray.IsActiveAndEnabled) continue;
            Cast(physics, ray);
            UpdateBeam(ray);
            var teleport = HandOf(ray) == TrackedDevice.LeftHand ? LeftTeleport : RightTeleport;
            if (input.Headset.ReleasedThisFrame(teleport)) TryTeleport(ray);
        }

        ApplyGravity(_runtime.Time.DeltaTime);
    }

    /// <summary>A small box for a hand that the scene gave no model, so the pointing shows.</summary>
    private void EnsureHandModel(TrackedPoseDriver hand)
    {
        if (!_handModels.Add(hand) || hand.FindInChildren<Renderer>() != null || hand.Object.Scene == null) return;
        var model = hand.Object.Scene.CreateObject("Simulated hand", hand.Transform);
        model.Layer = Layers.IgnoreRaycast;
        model.Transform.LocalScale = new Vector3(0.06f, 0.04f, 0.14f);
        model.AddComponent<MeshFilter>().mesh = _cube ??= Primitives.Cube();
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit, "Simulated hand") { Color = new Color(0.8f, 0.8f, 0.85f) };
    }

    /// <summary>Diameter in metres of the reticle at a ray's end.</summary>
    public const float ReticleSize = 0.03f;

    /// <summary>
    /// A thin beam along each ray up to the nearest canvas control or collider it meets, with a reticle there
    /// (none when it meets nothing); brighter while it hovers something or points at a control.
    /// </summary>
    private void UpdateBeam(HeadsetRayInteractor ray)
    {
        if (!_beams.TryGetValue(ray, out var beam))
        {
            if (ray.Object.Scene == null) return;
            var material = new Material(ShaderKind.Unlit, "Simulated ray");
            var obj = ray.Object.Scene.CreateObject("Simulated ray", ray.Transform);
            obj.Layer = Layers.IgnoreRaycast;
            obj.AddComponent<MeshFilter>().mesh = _cube ??= Primitives.Cube();
            obj.AddComponent<MeshRenderer>().sharedMaterial = material;
            var dot = ray.Object.Scene.CreateObject("Simulated reticle", ray.Transform);
            dot.Layer = Layers.IgnoreRaycast;
            dot.Transform.LocalScale = new Vector3(ReticleSize);
            dot.AddComponent<MeshFilter>().mesh = _ball ??= Primitives.Sphere(8, 12);
            dot.AddComponent<MeshRenderer>().sharedMaterial = material;
            _beams[ray] = beam = (obj.Transform, dot.Transform, material);
        }
        var t = ray.Transform;
        float length = ray.HasHit ? ray.LastHit.Distance : float.PositiveInfinity;
        bool onControl = _runtime.Service<UiSystem>().RaycastWorld(t.Position, t.Forward, null, out var ui) && ui.Distance < length;
        if (onControl) length = ui.Distance;
        bool ends = float.IsFinite(length) && length <= ray.MaxDistance;
        if (!ends) length = MathF.Min(ray.MaxDistance, 30f);
        beam.Beam.LocalScale = new Vector3(0.006f, 0.006f, length);
        beam.Beam.LocalPosition = new Vector3(0f, 0f, length * 0.5f);
        if (beam.Reticle.Object.IsActiveSelf != ends) beam.Reticle.Object.SetActive(ends);
        beam.Reticle.LocalPosition = new Vector3(0f, 0f, length);
        var colour = ray.Hovered != null || onControl ? new Color(1f, 0.85f, 0.2f) : new Color(0.3f, 0.8f, 1f);
        if (beam.Material.Color != colour) beam.Material.Color = colour;
    }

    private static TrackedDevice HandOf(HeadsetRayInteractor ray) =>
        ray.FindInParents<TrackedPoseDriver>()?.device ?? TrackedDevice.RightHand;

    private static void Cast(PhysicsWorld physics, HeadsetRayInteractor ray)
    {
        var t = ray.Transform;
        ray.HasHit = physics.Raycast(t.Position, t.Forward, out var hit, ray.MaxDistance, ray.RaycastMask);
        ray.LastHit = hit;
        SimpleInteractable? target = null;
        if (ray.HasHit)
        {
            var candidate = hit.Collider.FindInParents<SimpleInteractable>();
            if (candidate is { IsActiveAndEnabled: true } && (candidate.InteractionLayers & ray.InteractionLayers) != 0 && candidate.Owns(hit.Collider))
                target = candidate;
        }
        ray.SetHovered(target);
    }

    private void TryTeleport(HeadsetRayInteractor ray)
    {
        if (!ray.HasHit || (ray.InteractionLayers & InteractionLayerMask.Teleport) == 0) return;
        var collider = ray.LastHit.Collider;
        bool onArea = false;
        for (int i = 0; i < _areas.Count && !onArea; i++)
        {
            var a = _areas[i];
            onArea = a.IsActiveAndEnabled && (a.InteractionLayers & ray.InteractionLayers) != 0 && a.Owns(collider);
        }
        if (!onArea) return;
        var rig = ray.FindInParents<RigOrigin>() ?? _runtime.ActiveScene?.FindFirst<RigOrigin>();
        if (rig == null) return;
        rig.Transform.Position = ray.LastHit.Point;
        var g = rig.FindInChildren<GravityProvider>();
        if (g != null) g.verticalSpeed = 0f;
    }

    private void ApplyGravity(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _gravity.Count; i++)
        {
            var g = _gravity[i];
            if (!g.IsActiveAndEnabled) continue;
            var rig = g.FindInParents<RigOrigin>();
            var cc = rig?.GetComponent<CharacterCollider>() ?? g.FindInParents<CharacterCollider>();
            if (cc == null || !cc.IsActiveAndEnabled) continue;
            g.verticalSpeed += g.gravity * dt;
            var flags = cc.Move(new Vector3(0f, g.verticalSpeed * dt, 0f));
            if ((flags & CollisionFlags.Below) != 0) g.verticalSpeed = 0f;
        }
    }

    /// <summary>
    /// Once per scene: the cursor is captured, the interface module points with the right hand, and the
    /// legend goes on screen.
    /// </summary>
    private void Prepare(Scene? scene)
    {
        _preparedScene = scene;
        _yaw = _pitch = 0f;
        _beams.Clear();
        _handModels.Clear();
        _settleFrames = 2;
        if (scene == null) return;
        // The mouse turns the head: keep the cursor captured like a first-person view.
        var cursor = _runtime.InputSystem().Cursor;
        cursor.Lock = CursorLock.Locked;
        cursor.Visible = false;
        Transform? rightHand = null;
        foreach (var d in _drivers)
            if (d.device == TrackedDevice.RightHand && d.Object.Scene == scene) { rightHand = d.Transform; break; }
        var module = scene.FindFirst<HeadsetInputModule>(includeInactive: true);
        if (module != null && module.rayOrigin == null && rightHand != null) module.rayOrigin = rightHand;

        var canvasObj = scene.CreateObject<RectTransform>("Headset legend");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        // Its own dark band along the foot of the window: the line reads over anything behind it.
        var band = scene.CreateObject<RectTransform>("Legend band", canvasObj.Transform);
        var bandRect = (RectTransform)band.Transform;
        bandRect.AnchorMin = Vector2.Zero;
        bandRect.AnchorMax = new Vector2(1f, 0f);
        bandRect.Pivot = Vector2.Zero;
        bandRect.SizeDelta = new Vector2(0f, 52f);
        bandRect.AnchoredPosition = Vector2.Zero;
        var bandImage = band.AddComponent<Image>();
        bandImage.color = new Color(0.05f, 0.07f, 0.09f, 0.8f);
        bandImage.raycastTarget = false;
        var label = scene.CreateObject<RectTransform>("Legend text", band.Transform);
        var rect = (RectTransform)label.Transform;
        rect.Fill();
        rect.OffsetMin = new Vector2(10f, 4f);
        rect.OffsetMax = new Vector2(-10f, -4f);
        var text = label.AddComponent<Text>();
        text.text = Legend;
        text.fontSize = 14f;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = new Color(1f, 1f, 1f, 0.85f);
    }
}
