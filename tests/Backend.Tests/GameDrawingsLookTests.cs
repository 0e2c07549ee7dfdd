using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Game;
using Scenes;
using EColor = Engine.Color;

namespace Backend.Tests;

/// <summary>The drawings standing in the estate, as the window shows them.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameDrawingsLookTests(WindowFixture window)
{
    /// <summary>A square picture in four colours: red top left, blue top right, green bottom left, yellow bottom right.</summary>
    private static Texture2D Quadrants()
    {
        var t = new Texture2D(64, 64) { Filter = FilterMode.Point };
        var px = t.PixelSpan;
        // Rows run from the bottom.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                px[y * 64 + x] = (x < 32, y >= 32) switch
                {
                    (true, true) => new Rgba32(255, 0, 0, 255),
                    (false, true) => new Rgba32(0, 0, 255, 255),
                    (true, false) => new Rgba32(0, 255, 0, 255),
                    _ => new Rgba32(255, 255, 0, 255),
                };
        t.Apply();
        return t;
    }

    private static Rgba32 PixelAt(Screenshot shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return shot.Pixel((int)p.X, shot.Height - 1 - (int)p.Y);
    }

    private static void Look(Transform cam, Vector3 target, float distance, float bearing)
    {
        double rad = bearing * Math.PI / 180.0;
        cam.Position = target + new Vector3((float)Math.Sin(rad), 0f, (float)Math.Cos(rad)) * distance;
        cam.Rotation = Rotations.LookRotation(target - cam.Position);
    }

    [SkippableFact]
    public void A_drawing_stands_where_its_controller_is_upright_and_reads_the_right_way_round()
    {
        string dir = Directory.CreateTempSubdirectory("estran-drawings-").FullName;
        try
        {
            using var host = new HeadlessHost(DeviceKind.Desktop, dir);
            SceneList.RegisterAll(host.Runtime);
            host.Load(SceneList.Game);
            var gm = host.Scene!.FindFirst<GameManager>()!;
            Assert.True(host.StepUntil(() => !gm.isInit, 600, 0.02f));
            // Past the screen fader's fade-in.
            host.Step(150, 0.02f);
            // "Low": full detail within 15 m, facing from 20 to 30 m, fading out to 60 m (its bias is 0.5).
            host.Runtime.Quality().SetLevel(host.Runtime.Quality().IndexOf("Low"));

            var lod = gm.m_Dessins[0].triggerDessin!.FindInChildren<SpriteLODController>()!;
            var renderer = lod.GetComponent<MeshRenderer>()!;
            var camObj = host.Scene.CreateObject("CameraEssai");
            var cam = camObj.AddComponent<Camera>();
            cam.depth = 50f;
            cam.fieldOfView = 40f;
            cam.clearFlags = CameraClear.Skybox;
            lod.targetCamera = cam;
            var centre = lod.Transform.Position;

            // What a walker sees: near (turning), at middle distance (facing), and fading.
            foreach (var (name, distance) in new[] { ("pres", 8f), ("milieu", 25f), ("loin", 45f) })
            {
                Look(cam.Transform, centre, distance, 160f);
                window.RunFrames(host.Runtime, 3).SavePng(Path.Combine(Path.GetTempPath(), $"estran-dessin-{name}.png"));
            }

            renderer.Material.MainTex = Quadrants();
            renderer.Material.SetFloat(Material.Aspect, 1f);
            cam.fieldOfView = 10f;
            foreach (float bearing in new[] { 160f, 20f, 270f })
            {
                Look(cam.Transform, centre, 25f, bearing);
                var shot = window.RunFrames(host.Runtime, 3);
                Assert.Equal(1f, renderer.Material.GetFloat(Material.LodValue));
                var right = cam.Transform.Right * 0.3f;
                var up = Vector3.UnitY * 0.3f;
                string at = $"bearing {bearing}";
                Assert.True(PixelAt(shot, cam, centre - right + up) is { R: > 200, G: < 60, B: < 60 }, $"top left, {at}");
                Assert.True(PixelAt(shot, cam, centre + right + up) is { R: < 60, G: < 60, B: > 200 }, $"top right, {at}");
                Assert.True(PixelAt(shot, cam, centre - right - up) is { R: < 60, G: > 200, B: < 60 }, $"bottom left, {at}");
                Assert.True(PixelAt(shot, cam, centre + right - up) is { R: > 200, G: > 200, B: < 60 }, $"bottom right, {at}");
            }

            // Near, it turns slowly on itself from where facing left it (toward the last camera, due west), and
            // may show its back: from due east that side reads the right way round as well.
            Look(cam.Transform, centre, 6f, 90f);
            cam.fieldOfView = 30f;
            var back = window.RunFrames(host.Runtime, 3);
            Assert.True(Vector3.Dot(lod.Transform.Forward, Vector3.Normalize(cam.Transform.Position - centre)) < -0.99f, "the front faces away");
            var r2 = cam.Transform.Right * 0.3f;
            Assert.True(PixelAt(back, cam, centre - r2 + Vector3.UnitY * 0.3f) is { R: > 200, G: < 60, B: < 60 }, "top left from behind");
            Assert.True(PixelAt(back, cam, centre + r2 - Vector3.UnitY * 0.3f) is { R: > 200, G: > 200, B: < 60 }, "bottom right from behind");

            // Beyond the cull distance nothing is drawn.
            cam.fieldOfView = 10f;
            Look(cam.Transform, centre, 70f, 160f);
            var gone = window.RunFrames(host.Runtime, 3);
            Assert.False(renderer.Enabled);
            Assert.False(PixelAt(gone, cam, centre + cam.Transform.Right * 0.3f + Vector3.UnitY * 0.3f) is { R: < 60, G: < 60, B: > 200 });
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
