using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Many copies of a few prototypes (a mesh and a material each), drawn with one instanced draw per prototype for
/// the copies within <see cref="MaxDistance"/> of the camera and in its view. Terrain trees go through this.
/// Prototypes may belong to a level of a set of detail levels: a copy then draws the prototypes of the level its
/// height on screen chooses (the rule of <see cref="LodGroup"/>), and its pictures beyond the billboard start are
/// those of level 0.
/// </summary>
public sealed class InstancedMeshes : IDrawSource
{
    private readonly List<Prototype> _prototypes = new();
    private readonly List<LevelSet> _sets = new();
    private float[] _keys = new float[64];

    private sealed class Prototype(Mesh mesh, Material material, float radius, int set, int level)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public readonly float Radius = radius;
        public readonly int Set = set, Level = level;
        public Matrix4x4[] Worlds = new Matrix4x4[16];
        public Vector3[] Centres = new Vector3[16];
        public float[] Scales = new float[16];
        public int Count;
    }

    // Detail levels shared by prototypes: each copy's reference point and world size, and its level this frame.
    private sealed class LevelSet(Lod[] levels)
    {
        public readonly Lod[] Levels = levels;
        public Vector3[] Centres = new Vector3[16];
        public float[] Sizes = new float[16];
        public int[] Chosen = new int[16];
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

    /// <summary>
    /// Adds a prototype and returns its index; with <paramref name="set"/> (from <see cref="AddLevels"/>) it is
    /// drawn for the copies whose chosen level is <paramref name="level"/>.
    /// </summary>
    public int AddPrototype(Mesh mesh, Material material, int set = -1, int level = 0)
    {
        if (set >= _sets.Count) throw new ArgumentOutOfRangeException(nameof(set));
        var (min, max) = mesh.Bounds;
        _prototypes.Add(new Prototype(mesh, material, MathF.Max((max - min).Length() * 0.5f, 0.01f), set, level));
        return _prototypes.Count - 1;
    }

    /// <summary>Adds a set of detail levels (thresholds as a level-of-detail group has them) and returns its index.</summary>
    public int AddLevels(Lod[] levels)
    {
        _sets.Add(new LevelSet(levels));
        return _sets.Count - 1;
    }

    /// <summary>
    /// Adds a copy to a set of levels: the point its distance is measured from and the height it covers, in
    /// world units. Copies of the set's prototypes are added in the same order, one for each copy here.
    /// </summary>
    public void AddToLevels(int set, Vector3 centre, float size)
    {
        var s = _sets[set];
        Grow(ref s.Centres, s.Count);
        Grow(ref s.Sizes, s.Count);
        Grow(ref s.Chosen, s.Count);
        s.Centres[s.Count] = centre;
        s.Sizes[s.Count] = size;
        s.Count++;
    }

    public void Add(int prototype, in Matrix4x4 world)
    {
        var p = _prototypes[prototype];
        Grow(ref p.Worlds, p.Count);
        Grow(ref p.Centres, p.Count);
        Grow(ref p.Scales, p.Count);
        p.Worlds[p.Count] = world;
        var (min, max) = p.Mesh.Bounds;
        p.Centres[p.Count] = Vector3.Transform((min + max) * 0.5f, world);
        p.Scales[p.Count] = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        p.Count++;
    }

    // Doubles an array that the next copy would overflow.
    private static void Grow<T>(ref T[] items, int count)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(16, count * 2));
    }

    /// <summary>Removes every copy, keeping the prototypes.</summary>
    public void Clear()
    {
        foreach (var p in _prototypes) p.Count = 0;
        foreach (var s in _sets) s.Count = 0;
    }

    /// <summary>Removes the prototypes, their levels and their copies.</summary>
    public void Reset()
    {
        _prototypes.Clear();
        _sets.Clear();
    }

    public void AddDraws(Camera camera, DrawList list)
    {
        if (!Layers.InMask(Layer, camera.cullingMask)) return;
        float max = MathF.Min(MaxDistance, camera.farClip);
        ChooseLevels(camera, list.LodBias);
        for (int k = 0; k < _prototypes.Count; k++)
        {
            var p = _prototypes[k];
            if (p.Count == 0) continue;
            var chosen = p.Set >= 0 ? _sets[p.Set].Chosen : null;
            if (_keys.Length < p.Count) _keys = new float[Math.Max(p.Count, _keys.Length * 2)];
            // Two passes over the copies: the meshes near by, then the pictures beyond the billboard start.
            for (int pass = 0; pass < 2; pass++)
            {
                bool far = pass == 1;
                if (far && (BillboardStart >= max || p.Level != 0)) break;
                var span = list.BeginInstances(p.Count);
                int n = 0;
                for (int i = 0; i < p.Count; i++)
                {
                    float r = p.Radius * p.Scales[i];
                    if (!list.InView(p.Centres[i], r, out float d) || d - r > max) continue;
                    if ((d >= BillboardStart) != far) continue;
                    // A copy too small for every level draws nothing; pictures stand for level 0.
                    if (chosen != null && (chosen[i] < 0 || (!far && chosen[i] != p.Level))) continue;
                    _keys[n] = d;
                    span[n++] = p.Worlds[i];
                }
                // Near copies first: hidden pixels behind them then fail the depth test before shading.
                if (SortFrontToBack) _keys.AsSpan(0, n).Sort(span[..n]);
                list.EndInstances(p.Mesh, p.Material, n, Layer, billboard: far);
            }
        }
    }

    // Each copy's level from its height on screen, as a level-of-detail group chooses its own.
    private void ChooseLevels(Camera camera, float lodBias)
    {
        if (_sets.Count == 0) return;
        var eye = camera.Transform.Position;
        float twoTan = 2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        foreach (var s in _sets)
            for (int i = 0; i < s.Count; i++)
            {
                float d = Vector3.Distance(eye, s.Centres[i]);
                float h = d < 1e-4f ? float.PositiveInfinity : s.Sizes[i] / (d * twoTan);
                s.Chosen[i] = LodGroup.ChooseLevel(s.Levels, h, lodBias);
            }
    }
}
