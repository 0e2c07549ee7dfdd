using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Many copies of a few prototypes (a mesh and a material each), drawn with one instanced draw per prototype for
/// the copies within <see cref="MaxDistance"/> of the camera and in its view. Terrain trees go through this.
/// </summary>
public sealed class InstancedMeshes : IDrawSource
{
    private readonly List<Prototype> _prototypes = new();
    private float[] _keys = new float[64];

    private sealed class Prototype(Mesh mesh, Material material, float radius)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public readonly float Radius = radius;
        public Matrix4x4[] Worlds = new Matrix4x4[16];
        public Vector3[] Centres = new Vector3[16];
        public float[] Scales = new float[16];
        public int Count;
    }

    /// <summary>Copies farther than this from the camera are left out (the quality level's tree distance, say).</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Copies at least this far from the camera are drawn as camera-facing pictures of their mesh.</summary>
    public float BillboardStart { get; set; } = float.PositiveInfinity;

    /// <summary>Order each frame's copies nearest first (cheaper on fill-bound devices).</summary>
    public bool SortFrontToBack { get; set; } = true;

    /// <summary>Object layer the copies are lit and culled as.</summary>
    public int Layer { get; set; }

    public int PrototypeCount => _prototypes.Count;

    public int InstanceCount(int prototype) => _prototypes[prototype].Count;

    /// <summary>Adds a prototype and returns its index.</summary>
    public int AddPrototype(Mesh mesh, Material material)
    {
        var (min, max) = mesh.Bounds;
        _prototypes.Add(new Prototype(mesh, material, MathF.Max((max - min).Length() * 0.5f, 0.01f)));
        return _prototypes.Count - 1;
    }

    public void Add(int prototype, in Matrix4x4 world)
    {
        var p = _prototypes[prototype];
        if (p.Count == p.Worlds.Length)
        {
            Array.Resize(ref p.Worlds, p.Count * 2);
            Array.Resize(ref p.Centres, p.Count * 2);
            Array.Resize(ref p.Scales, p.Count * 2);
        }
        p.Worlds[p.Count] = world;
        var (min, max) = p.Mesh.Bounds;
        p.Centres[p.Count] = Vector3.Transform((min + max) * 0.5f, world);
        p.Scales[p.Count] = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        p.Count++;
    }

    /// <summary>Removes every copy, keeping the prototypes.</summary>
    public void Clear()
    {
        foreach (var p in _prototypes) p.Count = 0;
    }

    /// <summary>Removes the prototypes and their copies.</summary>
    public void Reset() => _prototypes.Clear();

    public void AddDraws(Camera camera, DrawList list)
    {
        if (!Layers.InMask(Layer, camera.cullingMask)) return;
        float max = MathF.Min(MaxDistance, camera.farClip);
        for (int k = 0; k < _prototypes.Count; k++)
        {
            var p = _prototypes[k];
            if (p.Count == 0) continue;
            if (_keys.Length < p.Count) _keys = new float[Math.Max(p.Count, _keys.Length * 2)];
            // Two passes over the copies: the meshes near by, then the pictures beyond the billboard start.
            for (int pass = 0; pass < 2; pass++)
            {
                bool far = pass == 1;
                if (far && BillboardStart >= max) break;
                var span = list.BeginInstances(p.Count);
                int n = 0;
                for (int i = 0; i < p.Count; i++)
                {
                    float r = p.Radius * p.Scales[i];
                    if (!list.InView(p.Centres[i], r, out float d) || d - r > max) continue;
                    if ((d >= BillboardStart) != far) continue;
                    _keys[n] = d;
                    span[n++] = p.Worlds[i];
                }
                // Near copies first: hidden pixels behind them then fail the depth test before shading.
                if (SortFrontToBack) _keys.AsSpan(0, n).Sort(span[..n]);
                list.EndInstances(p.Mesh, p.Material, n, Layer, billboard: far);
            }
        }
    }
}
