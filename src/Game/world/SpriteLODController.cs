using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The picture a drawing shows in the world: it takes the child's drawing at start, lays a soft shadow on the
/// ground under it, and each frame works out a detail value (0..2) from the camera's distance, with thresholds from
/// the quality level's terrain settings. Far away it fades and then disappears; at middle distance it faces the
/// camera; near, it turns slowly on itself.
/// </summary>
public sealed class SpriteLODController : Component
{
    /// <summary>The camera whose distance counts (set by the start-up).</summary>
    [Header("References")]
    public Camera? targetCamera;
    [NotStored] public Renderer? targetRenderer;

    /// <summary>Divides the distance together with the quality level's detail bias.</summary>
    [Header("Settings")]
    public float lodBiasFactor = 1f;
    /// <summary>Turning speed when near, degrees per second.</summary>
    public float rotationSpeed = 0.1f;
    /// <summary>Beyond: invisible.</summary>
    [NotStored] public float culledDistance = 50f;
    /// <summary>The farther middle threshold: from here out the value falls from 1 to 0.</summary>
    [NotStored] public float lod1DistanceMin = 40f;
    /// <summary>The nearer middle threshold: from here in the value rises above 1.</summary>
    [NotStored] public float lod1DistanceMax = 25f;
    /// <summary>Within: full detail (2).</summary>
    [NotStored] public float lod0Distance = 10f;
    public string lodPropertyName = "_LodValue";
    /// <summary>The detail bias the thresholds were last worked out for; -99 so that the first frame always does.</summary>
    [NotStored] public float lastLodBias = -99f;
    [NotStored] public Quaternion baseRotation = Quaternion.Identity;
    /// <summary>Yaw of the slow turn, degrees.</summary>
    [NotStored] public float currentY;
    [NotStored] public bool wasBillboard;

    /// <summary>The ground shadow's material; none: no shadow.</summary>
    [Header("Shadow")]
    public Material? shadow;
    public float shadowScale = 2f;
    /// <summary>Lift of the shadow along the ground's normal, metres.</summary>
    public float shadowOffset = 0.02f;
    [NotStored] public SceneObject? shadowQuad;

    /// <summary>How far down the shadow looks for the ground.</summary>
    private const float ShadowReach = 30f;

    private static readonly Mesh ShadowMesh = Primitives.Quad();

    private bool _factorWarned;

    protected override void OnStarted()
    {
        baseRotation = Transform.Rotation;
        targetRenderer = GetComponent<Renderer>();
        var d = FindInParents<DessinInfo>()?.dessin;
        if (d != null)
        {
            if (targetRenderer != null)
            {
                var m = targetRenderer.Material;
                m.SetTexture(Material.MainTexture, d.Texture);
                m.SetFloat(Material.Aspect, (float)d.Texture.Width / d.Texture.Height);
            }
        }
        else
        {
            Log.Info("Dessin désactivé : il manque sa référence ou sa texture");
            Transform.Parent?.Object.SetActive(false);
        }
        CreateShadow();
    }

    /// <summary>Lays the shadow quad on the ground straight below, when there is a shadow material and ground within reach.</summary>
    public void CreateShadow()
    {
        if (shadow == null || Runtime is not { } rt) return;
        if (!rt.Physics().Raycast(Transform.Position, -Vector3.UnitY, out var hit, ShadowReach, Layers.Mask("Terrain"))) return;
        var scene = Object.Scene!;
        var quad = scene.CreateObject("Ombre");
        quad.AddComponent<MeshFilter>().mesh = ShadowMesh;
        quad.AddComponent<MeshRenderer>().sharedMaterial = shadow;
        var rotation = Rotations.FromToRotation(-Vector3.UnitY, hit.Normal) * Rotations.Euler(90f, 0f, 0f);
        // The half turn about the quad's own vertical axis comes after, in its local frame.
        rotation *= Rotations.AngleAxis(180f, Vector3.UnitY);
        quad.Transform.SetPositionAndRotation(hit.Point + hit.Normal * shadowOffset, rotation);
        quad.Transform.LocalScale = new Vector3(shadowScale);
        quad.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        quad.Layer = Object.Layer;
        shadowQuad = quad;
    }

    /// <summary>The thresholds from the quality level's terrain settings: tree distance, billboard start, detail distance.</summary>
    private void ComputeThresholds(QualityLevel q)
    {
        float t = q.TerrainTreeDistance, b = q.TerrainBillboardStart, d = q.TerrainDetailDistance;
        culledDistance = t > b ? t : b + 10f;
        lod1DistanceMax = b;
        lod1DistanceMin = b + Mathx.RoundToInt((culledDistance - b) * 0.25f);
        lod0Distance = d < b ? d : b - 10f;
    }

    /// <summary>The detail value at an effective distance: 2 within full detail, 1 across the middle band, 0 from the cull distance on.</summary>
    public float ComputeLodValue(float distance)
    {
        float c = culledDistance, f = lod1DistanceMin, n = lod1DistanceMax, l = lod0Distance;
        if (distance >= c) return 0f;
        if (distance >= f) return c == f ? 0f : Mathx.Clamp01((distance - c) / (f - c));
        if (distance >= n) return 1f;
        if (distance >= l) return n == l ? 1f : 1f + Mathx.Clamp01((distance - n) / (l - n));
        return 2f;
    }

    protected override void OnFrame()
    {
        if (targetCamera == null || targetCamera.IsDestroyed || targetRenderer == null || targetRenderer.IsDestroyed) return;
        var quality = Runtime!.Quality().Current;
        float bias = quality.LodBias;
        if (bias != lastLodBias) ComputeThresholds(quality);

        var position = Transform.Position;
        float v = ComputeLodValue(Vector3.Distance(targetCamera.Transform.Position, position) / Divisor(bias));
        if (v <= 0f)
        {
            targetRenderer.Enabled = false;
            lastLodBias = bias;
            return;
        }
        targetRenderer.Enabled = true;
        targetRenderer.Material.SetFloat(lodPropertyName, v);

        if (v <= 1f)
        {
            wasBillboard = true;
            var h = targetCamera.Transform.Position - position;
            h.Y = 0f;
            // Straight above or below: no direction to face; the bias is taken again next frame.
            if (h.LengthSquared() < 1e-4f) return;
            Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(h), Vector3.UnitY) * baseRotation;
        }
        else
        {
            if (wasBillboard)
            {
                currentY = Mathx.Repeat(Transform.Rotation.YawDegrees(), 360f);
                wasBillboard = false;
            }
            currentY = Mathx.Repeat(currentY + rotationSpeed * Time.DeltaTime, 360f);
            Transform.Rotation = Rotations.AngleAxis(currentY, Vector3.UnitY) * baseRotation;
        }
        lastLodBias = bias;
    }

    /// <summary>The distance's divisor: the bias times the factor, a factor of 0 or less counting as 1 (warned once).</summary>
    private float Divisor(float bias)
    {
        float factor = lodBiasFactor;
        if (!(factor > 0f))
        {
            if (!_factorWarned)
            {
                _factorWarned = true;
                Log.WarningFormat("Facteur de biais de détail invalide ({0}) sur {1} : 1 est utilisé", factor, Name);
            }
            factor = 1f;
        }
        float divisor = bias * factor;
        return divisor > 0f ? divisor : 1f;
    }
}
