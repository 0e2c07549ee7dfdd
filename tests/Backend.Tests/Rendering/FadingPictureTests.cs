/*
 * Puts a partly faded red picture in front of a green wall and checks that the middle pixel is a
 * mix of the two. The fade is set through the material's LodValue, and one frame is drawn by the
 * scene renderer alone.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using EColor = Engine.Color;

namespace Backend.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class FadingPictureTests(WindowFixture window)
{
    [SkippableTheory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_half_faded_picture_in_front_of_a_wall_shows_the_wall_through_it(float lod)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = Tags.MainCamera;
            cam = c.AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = EColor.Black;
            var wall = s.CreateObject("wall");
            // The wall stands 5 m behind the picture and both cover the middle of the view. The
            // background is black, so a wall that failed to show through would leave the green
            // channel near 0.
            wall.Transform.Position = new Vector3(0f, 0f, 8f);
            wall.Transform.LocalScale = new Vector3(10f, 10f, 0.2f);
            wall.AddComponent<MeshFilter>().mesh = Primitives.Cube();
            wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit) { Color = EColor.Green };
            var tex = new Engine.Rendering.Texture2D(4, 4);
            tex.PixelSpan.Fill(new Rgba32(255, 0, 0, 255));
            tex.Apply();
            var pic = s.CreateObject("picture");
            pic.Transform.Position = new Vector3(0f, 0f, 3f);
            pic.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            pic.AddComponent<MeshFilter>().mesh = Primitives.Quad();
            var r = pic.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(ShaderKind.Picture);
            r.Material.MainTex = tex;
            r.Material.SetFloat(Material.LodValue, lod);
        });
        var shot = window.RunFrames(host.Runtime, 1, settings: new HostSessionSettings { Parts = [new SceneRenderer()], DebugText = false });
        var p = shot.Pixel(shot.Width / 2, shot.Height / 2);
        // Red over green by the fade: the wall behind shows, not the background.
        Assert.InRange(p.R, 255 * lod - 30, 255 * lod + 30);
        // At 0.25 the mix is about 64 red and 191 green, at 0.5 about 128 of each, with 30 either
        // way allowed. Green fails if the picture hides the wall by depth, or is blended before
        // the wall is there.
        Assert.InRange(p.G, 255 * (1 - lod) - 30, 255 * (1 - lod) + 30);
        Assert.Empty(host.Errors);
    }
}
