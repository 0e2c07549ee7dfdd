/*
 * Checks that a terrain with eight texture layers draws those at index 4 and 7 in their own
 * colours. The test builds a flat terrain, lit and viewed from straight above, runs two frames in
 * the shared window, then projects three ground points through the same camera to find the pixels
 * to read. The camera is assigned inside the load callback, so the probes must come after Load.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Terrain;
using EColor = Engine.Color;

namespace Backend.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class TerrainLayersTests(WindowFixture window)
{
    private static Texture2D Plain(string name, Rgba32 colour)
    {
        var t = new Texture2D(4, 4, name: name);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }

    [SkippableFact]
    public void Cells_painted_with_the_fifth_and_the_eighth_layer_draw_their_textures_not_black()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            var data = new TerrainData { Size = new Vector3(30f, 10f, 30f) };
            data.SetHeights(new float[17, 17]);
            // Three strips along x: layer 0 (red), layer 4 (green), layer 7 (blue); the others grey.
            var w = new float[1, 3, 8];
            // The last index is the layer's position in the Layers array below; full weight on one
            // layer keeps each strip's colour unblended.
            w[0, 0, 0] = 1f; w[0, 1, 4] = 1f; w[0, 2, 7] = 1f;
            data.SetAlphamaps(w);
            data.Layers = Enumerable.Range(0, 8).Select(i => new TerrainLayer
            {
                DiffuseTexture = Plain("T_" + i, i switch { 0 => new Rgba32(230, 40, 40, 255), 4 => new Rgba32(40, 230, 40, 255), 7 => new Rgba32(40, 40, 230, 255), _ => new Rgba32(128, 128, 128, 255) }),
                TileSize = new Vector2(5f, 5f),
            }).ToArray();
            var t = s.CreateObject("Terrain");
            // Centres the 30 m terrain on the origin, so the 10 m strips have their middles at x =
            // -10, 0 and 10, the points probed below.
            t.Transform.Position = new Vector3(-15f, 0f, -15f);
            t.AddComponent<Engine.Terrain.Terrain>().terrainData = data;
            var sun = s.CreateObject("Soleil");
            sun.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            sun.AddComponent<Light>().type = LightType.Directional;
            var c = s.CreateObject("Main Camera");
            c.Tag = Tags.MainCamera;
            c.Transform.Position = new Vector3(0f, 25f, 0f);
            c.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            cam = c.AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = EColor.Black;
        });
        var shot = window.RunFrames(host.Runtime, 2, settings: new HostSessionSettings { Parts = [new SceneRenderer()], DebugText = false });
        Rgba32 At(float x)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, 0f, 0f));
            // Screen y counts up from the bottom but screenshot rows count down from the top: y
            // 120 of 240 becomes row 119.
            return shot.Pixel((int)p.X, shot.Height - 1 - (int)p.Y);
        }
        var (first, fifth, eighth) = (At(-10f), At(0f), At(10f));
        // One strong and two weak channels allow for shading, yet rule out both black and the grey
        // of the other layers.
        Assert.True(first.R > 120 && first.G < 80 && first.B < 80, $"layer 0: {first}");
        Assert.True(fifth.G > 120 && fifth.R < 80 && fifth.B < 80, $"layer 4: {fifth}");
        Assert.True(eighth.B > 120 && eighth.R < 80 && eighth.G < 80, $"layer 7: {eighth}");
        Assert.Empty(host.Errors);
    }
}
