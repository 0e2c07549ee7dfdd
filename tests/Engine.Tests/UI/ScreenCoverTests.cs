using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScreenCoverTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "opaque full-window fill", true },
        { "faded fill", false },
        { "picture fill", false },
        { "short of an edge", false },
        { "turned", false },
        { "clipped", false },
        { "world canvas", false },
        { "disabled", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_plain_fill_reaching_every_edge_of_the_window_hides_it(string variant, bool covered)
    {
        using var ui = new UiFixture(f =>
        {
            var rt = f.Rect("Voile", f.Canvas.Transform, Vector2.Zero, Vector2.Zero);
            rt.Fill();
            var img = rt.Object.AddComponent<Image>();
            img.color = new Color(0f, 0f, 0f, 1f);
            switch (variant)
            {
                case "faded fill": img.color = new Color(0f, 0f, 0f, 0.9f); break;
                case "picture fill": img.sprite = Sprite.Create(new Texture2D(4, 4)); break;
                case "short of an edge": rt.SizeDelta = new Vector2(-4f, 0f); break;
                case "turned": rt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); rt.SizeDelta = new Vector2(4000f, 4000f); break;
                case "clipped":
                    var clip = f.Rect("Cadre", f.Canvas.Transform, Vector2.Zero, new Vector2(200f, 200f));
                    clip.Object.AddComponent<ClipRect>();
                    rt.SetParent(clip, keepWorldPose: false);
                    rt.Fill();
                    rt.SizeDelta = new Vector2(2000f, 2000f);
                    break;
                case "world canvas": f.Canvas.renderMode = CanvasRenderMode.World; break;
                case "disabled": img.Enabled = false; break;
            }
        });
        ui.Host.Step();
        Assert.Equal(covered, ScreenCover.IsCovered(ui.Host.Runtime.Service<UiSystem>(), 1280, 720));
    }
}
