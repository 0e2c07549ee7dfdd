/*
 * Builds meshes for basic shapes, with new arrays on each call and no state kept between calls.
 * Quad and Plane list their corners directly, Cube adds six faces through a local helper, and
 * Sphere fills a grid of rings and segments. Cylinder, Cone and Capsule only describe a
 * radius/height outline and hand it to Lathe, which turns it and closes the ends on request.
 * Triangles are ordered so that Cross(second - first, third - first) points out of the shape, as
 * Mesh.RecalculateNormals expects.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Meshes of simple shapes, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>1 × 1 quad in the XY plane facing -z.</summary>
    public static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        UVs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Indices = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>Square plane of the given side in the XZ plane facing +y.</summary>
    public static Mesh Plane(float size = 10f)
    {
        float h = size / 2f;
        return new Mesh
        {
            Name = "Plane",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UVs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>Unit cube.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Read before the corners are added, so the indices below start at this face's own
            // vertices. Faces share no corners (24 vertices for 8 positions), which keeps each
            // normal flat and gives each face the full UV square.
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f); verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f); verts.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            // Clockwise seen from outside along n: (0, 2, 1) faces -(u × v), (0, 1, 2) faces u × v.
            if (Vector3.Dot(Vector3.Cross(u, v), n) > 0) idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        // Opposite faces pass the same u and v, so the winding test in Face must pick a different
        // order for each: Z × Y is -X, which sends +X to the else branch and -X to the first.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>UV sphere of radius 0.5.</summary>
    public static Mesh Sphere(int rings = 12, int segments = 24)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // Row 0 is the top pole and the last row the bottom one, so V falls from 1 to 0; with
            // 12 rings, row 6 is the equator.
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first one's position with U = 1 instead of 0; sharing
            // the vertices would squeeze the whole texture backwards into the last strip.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * 0.5f);
                norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // b lies directly below a. At +z, a to b runs along -y and a to a + 1 along +x,
                // whose cross product is +z, outward. At the poles a row shrinks to a point, so
                // one triangle of each cell has practically no area.
                int a = r * stride + s, b = a + stride;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Cylinder of radius 0.5 and height 2 along y, with caps.</summary>
    public static Mesh Cylinder(int segments = 24) => Lathe("Cylinder", [new(0.5f, -1f), new(0.5f, 1f)], segments, capBottom: true, capTop: true);

    /// <summary>Cone of base radius 0.5 and height 1 along y, base at y = 0.</summary>
    public static Mesh Cone(int segments = 24) => Lathe("Cone", [new(0.5f, 0f), new(0f, 1f)], segments, capBottom: true, capTop: false);

    /// <summary>Capsule of radius 0.5 and height 2 along y.</summary>
    public static Mesh Capsule(int segments = 24, int capRings = 6)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a)));
        }
        // Starts at the equator again, this time at y = 0.5. The strip from the lower equator at y
        // = -0.5 forms the straight side, so the default profile has 14 points.
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        var mesh = Lathe("Capsule", profile.ToArray(), segments, capBottom: false, capTop: false);
        // Replaces the slope normals from Lathe with ones summed from the triangles.
        mesh.RecalculateNormals();
        return mesh;
    }

    // Turns a (radius, height) profile, listed bottom to top, about the y axis.
    private static Mesh Lathe(string name, Vector2[] profile, int segments, bool capBottom, bool capTop)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        int stride = segments + 1;
        for (int p = 0; p < profile.Length; p++)
        {
            // Side normal from the profile's slope.
            var d = profile[Math.Min(p + 1, profile.Length - 1)] - profile[Math.Max(p - 1, 0)];
            // Rotates the slope a quarter turn so it points outward when the profile rises: the
            // cone's d = (-0.5, 1) gives (1, 0.5), normalized to about (0.89, 0.45). Two equal
            // neighbouring points would leave no direction to normalize.
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
                verts.Add(dir * profile[p].X + Vector3.UnitY * profile[p].Y);
                norms.Add(Vector3.Normalize(dir * n2.X + Vector3.UnitY * n2.Y));
                uvs.Add(new Vector2((float)s / segments, (float)p / (profile.Length - 1)));
            }
        }
        for (int p = 0; p + 1 < profile.Length; p++)
            for (int s = 0; s < segments; s++)
            {
                // Row p is below row p + 1; s turns +z toward +x.
                int a = p * stride + s, b = a + stride;
                // At +z, a to a + 1 is +x and a to b is +y, so the cross product is +z, outward. A
                // profile listed top to bottom would turn the side inside out.
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        void Cap(Vector2 ring, bool top)
        {
            // A ring without radius leaves no opening to close.
            if (ring.X <= 0f) return;
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            // The rim follows at centre + 1. It is copied rather than shared with the side because
            // the cap needs its own flat normal and disc UVs.
            int centre = verts.Count;
            verts.Add(Vector3.UnitY * ring.Y); norms.Add(n); uvs.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(t) * ring.X, ring.Y, MathF.Cos(t) * ring.X));
                norms.Add(n);
                uvs.Add(new Vector2(0.5f + 0.5f * MathF.Sin(t), 0.5f + 0.5f * MathF.Cos(t)));
            }
            for (int s = 0; s < segments; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                // The rim turns from +z toward +x, and z × x is +y, so this order faces up; the
                // bottom swaps a and b to face down.
                if (top) idx.AddRange([centre, a, b]); else idx.AddRange([centre, b, a]);
            }
        }
        // Caps go after the side rows, whose indices assume that row 0 starts at vertex 0.
        if (capBottom) Cap(profile[0], top: false);
        if (capTop) Cap(profile[^1], top: true);
        return new Mesh { Name = name, Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }
}
