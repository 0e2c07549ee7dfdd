/*
 * Checks the built-in shapes and the values a mesh derives from its data. One theory walks the
 * triangles of each named primitive and compares their winding with the stored normals, so a shape
 * that would be culled from outside fails. The other tests fix the quad's orientation and the way
 * bounds, version and normals respond to edited vertices.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> PrimitiveNames => new() { "Quad", "Plane", "Cube", "Sphere", "Cylinder", "Cone", "Capsule" };

    /// <summary>
    /// A name without its own arm falls through to the capsule, so an addition to PrimitiveNames
    /// needs an arm here or the capsule is tested in its place.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Quad" => Primitives.Quad(),
        "Plane" => Primitives.Plane(4f),
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(),
        "Cylinder" => Primitives.Cylinder(),
        "Cone" => Primitives.Cone(),
        _ => Primitives.Capsule(),
    };

    // Front faces run clockwise seen from the front in the view frame (x right, y up, z into the screen),
    // which makes cross(b - a, c - a) point out of the front: it must agree with the vertex normals.
    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Primitives_are_wound_clockwise_with_outward_normals(string name)
    {
        var m = Make(name);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UVs.Length);
        int checkedFaces = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate slivers at the poles
            // Only the sign of the dot product counts, so the sum need not be normalised.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {i / 3} faces inward");
            checkedFaces++;
        }
        // Fails a mesh that is empty or wholly degenerate, which the loop alone would let through.
        Assert.True(checkedFaces > 0);
    }

    [Fact]
    public void Quad_faces_the_viewer_looking_along_z_and_its_uv_origin_is_bottom_left()
    {
        var q = Primitives.Quad();
        Assert.All(q.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        int bottomLeft = Array.FindIndex(q.UVs, uv => uv == Vector2.Zero);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), q.Vertices[bottomLeft]);
    }

    [Fact]
    public void Bounds_follow_edits_and_recalculated_normals_point_out()
    {
        var m = Primitives.Cube();
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), m.Bounds);
        int v = m.Version;
        // Assigning a new array is what moves Version and refreshes Bounds: corners at ±0.5 become
        // ±1.
        m.Vertices = m.Vertices.Select(p => p * 2f).ToArray();
        Assert.NotEqual(v, m.Version);
        Assert.Equal((new Vector3(-1f), new Vector3(1f)), m.Bounds);
        var before = m.Normals;
        m.RecalculateNormals();
        // For unit normals, 0.99 allows a deviation of about 8°.
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Dot(before[i], m.Normals[i]) > 0.99f);
    }
}
