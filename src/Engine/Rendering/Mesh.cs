using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, UVs, optional colours and indices. A triangle's front is the side from
/// which its corners run clockwise, seen in the game's view frame (x right, y up, z into the screen).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private int[] _indices = [];
    private int _boundsVersion = -1;
    private Vector3 _min, _max;

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Vector2[] UVs { get => _uvs; set { _uvs = value; Version++; } }
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    public int[] Indices { get => _indices; set { _indices = value; Version++; } }

    /// <summary>Bumped on every change so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Axis-aligned bounds of the vertices (cached until the mesh changes).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _boundsVersion = Version;
                if (_vertices.Length == 0) { _min = _max = Vector3.Zero; }
                else
                {
                    _min = _max = _vertices[0];
                    foreach (var v in _vertices) { _min = Vector3.Min(_min, v); _max = Vector3.Max(_max, v); }
                }
            }
            return (_min, _max);
        }
    }

    /// <summary>Normals from the triangles (area-weighted, front side out).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Normals = n;
    }
}
