using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Far copies of a mesh drawn as one plain draw of upright quads turned toward the camera, their corners worked
/// out here each frame. Software GL pays a fixed price for every instance of an instanced draw, and thousands of
/// four-corner quads made that price most of the frame; one draw of their corners costs a small part of it.
/// </summary>
internal sealed unsafe class BillboardQuads : IDisposable
{
    /// <summary>Quads one mesh holds: its indices are 16-bit, so 65,536 corners at most.</summary>
    public const int MaxQuads = 16384;

    // Meshes handed out this frame, reused from frame to frame (none is rewritten while a draw may still read it).
    private readonly List<(Mesh Mesh, int Capacity)> _meshes = new();
    private int _used;

    /// <summary>Every mesh may be written again: call once a frame, before the first camera.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>
    /// Fills a mesh with the quads of copies (engine-space worlds) and returns it, its counts set to them. The quad
    /// spans x −0.5..0.5 and y 0..1 scaled by <paramref name="size"/> and each copy's x and y scale, standing at the
    /// copy's image of <paramref name="box"/> (centre x, bottom, centre z), turned about the vertical toward
    /// <paramref name="eye"/> (backend space).
    /// </summary>
    public Mesh Fill(ReadOnlySpan<Matrix4x4> copies, Vector3 box, Vector2 size, Vector3 eye)
    {
        int n = Math.Min(copies.Length, MaxQuads);
        var mesh = Take(n);
        float* pos = mesh.Vertices, nrm = mesh.Normals;
        for (int i = 0; i < n; i++)
        {
            var w = copies[i] * RaylibConversions.Flip;
            var origin = Vector3.Transform(box, w);
            float sx = new Vector3(w.M11, w.M12, w.M13).Length() * size.X;
            float sy = new Vector3(w.M21, w.M22, w.M23).Length() * size.Y;
            var toCam = new Vector3(eye.X - origin.X, 0f, eye.Z - origin.Z);
            float len = toCam.Length();
            var right = len > 1e-4f ? new Vector3(toCam.Z, 0f, -toCam.X) / len : Vector3.UnitX;
            var half = right * (0.5f * sx);
            var up = new Vector3(0f, sy, 0f);
            // Corners in the quad's order: bottom left, bottom right, top right, top left.
            Put(pos, i * 4 + 0, origin - half);
            Put(pos, i * 4 + 1, origin + half);
            Put(pos, i * 4 + 2, origin + half + up);
            Put(pos, i * 4 + 3, origin - half + up);
            var facing = len > 1e-4f ? toCam / len : Vector3.UnitY;
            for (int k = 0; k < 4; k++) Put(nrm, i * 4 + k, facing);
        }
        RL.UpdateMeshBuffer(mesh, 0, pos, n * 4 * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(mesh, 2, nrm, n * 4 * 3 * sizeof(float), 0);
        mesh.VertexCount = n * 4;
        mesh.TriangleCount = n * 2;
        return mesh;
    }

    private static void Put(float* at, int vertex, Vector3 v)
    {
        at[vertex * 3] = v.X;
        at[vertex * 3 + 1] = v.Y;
        at[vertex * 3 + 2] = v.Z;
    }

    private Mesh Take(int quads)
    {
        if (_used < _meshes.Count && _meshes[_used].Capacity >= quads) return _meshes[_used++].Mesh;
        // Grown in powers of two, so a growing forest settles after a few frames.
        int capacity = 256;
        while (capacity < quads) capacity *= 2;
        capacity = Math.Min(capacity, MaxQuads);
        var mesh = Create(capacity);
        if (_used < _meshes.Count)
        {
            RL.UnloadMesh(_meshes[_used].Mesh);
            _meshes[_used] = (mesh, capacity);
        }
        else _meshes.Add((mesh, capacity));
        _used++;
        return mesh;
    }

    private static Mesh Create(int quads)
    {
        var mesh = new Mesh(quads * 4, quads * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        float* uv = mesh.TexCoords;
        ushort* idx = mesh.Indices;
        for (int q = 0; q < quads; q++)
        {
            float* u = uv + q * 8;
            u[0] = 0; u[1] = 0; u[2] = 1; u[3] = 0; u[4] = 1; u[5] = 1; u[6] = 0; u[7] = 1;
            ushort b = (ushort)(q * 4);
            ushort* t = idx + q * 6;
            t[0] = b; t[1] = (ushort)(b + 2); t[2] = (ushort)(b + 1); t[3] = b; t[4] = (ushort)(b + 3); t[5] = (ushort)(b + 2);
        }
        RL.UploadMesh(ref mesh, dynamic: true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes) RL.UnloadMesh(mesh);
        _meshes.Clear();
    }
}
