/*
 * Two entry points, Draw for screen canvases and DrawWorld for the world canvases one camera sees,
 * walk the UiSystem's canvases and end in the shared DrawText and DrawQuad. The screen path
 * reduces a graphic's corners to an upper-left point, a size and an angle in y-down pixels; the
 * world path pushes a matrix and draws at the origin in canvas units. Images under an alpha mask
 * are drawn inside a mask shader, which Start must have loaded; without it they draw unmasked.
 * Scissor state, corner buffers and wrapped lines are kept in fields between graphics, so drawing
 * is sequential and not reentrant.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using static Engine.Raylib.Rendering.RaylibConversions;
using RL = Raylib_cs.Raylib;
using UiText = Engine.UI.Text;
using UiImage = Engine.UI.Image;
using ETexture = Engine.Rendering.Texture;
using RTexture = Raylib_cs.Texture2D;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the user interface: overlay and camera canvases over the frame (window pixels, y flipped), clipped by
/// their viewports with the scissor, and world canvases inside each camera's 3D pass. Geometry comes from the
/// same rectangles the pointer is tested against, so what is hit is what is drawn.
/// </summary>
public sealed class UiDrawPart : IBackendPart, IWorldPass
{
    /// <summary>
    /// Weak keys let an entry go when its text component is collected, so nothing has to be removed
    /// by hand. A text has one entry, so drawing it at two sizes in turn wraps it again each time.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, WrapCache> _wraps = new();
    /// <summary>
    /// Scratch refilled for each screen graphic, in the order lower-left, upper-left, upper-right,
    /// lower-right; DrawScreen relies on that order.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Mirrors whether raylib's scissor is on. Change it through SetScissor alone, or the skip test
    /// there compares against stale state; the rectangle below means something only while this is
    /// true.
    /// </summary>
    private bool _scissor;
    private int _sx, _sy, _sw, _sh;

    public int Order => 250;

    // Multiplies a graphic's alpha by a mask picture laid over a window rectangle (gl_FragCoord, y up).
    private const string MaskFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D maskTexture;
uniform vec4 maskRect;
uniform vec4 maskUv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = (gl_FragCoord.xy - maskRect.xy) / maskRect.zw;
    float m = (p.x < 0.0 || p.y < 0.0 || p.x > 1.0 || p.y > 1.0) ? 0.0 : texture(maskTexture, maskUv.xy + p * maskUv.zw).a;
    finalColor = vec4(c.rgb, c.a * m);
}";

    // The same inside a world canvas: the vertex's place in the mask's rectangle comes from a matrix.
    private const string WorldMaskVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 maskMatrix;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 maskPos;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    maskPos = (maskMatrix * vec4(vertexPosition, 1.0)).xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Differs from MaskFragment in taking p from the vertex stage. Outside 0..1 the alpha becomes
    /// 0, so the graphic vanishes beyond the mask's rectangle; keep that test and the maskUv
    /// mapping in step with the screen version.
    /// </summary>
    private const string WorldMaskFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 maskPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D maskTexture;
uniform vec4 maskUv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = maskPos;
    float m = (p.x < 0.0 || p.y < 0.0 || p.x > 1.0 || p.y > 1.0) ? 0.0 : texture(maskTexture, maskUv.xy + p * maskUv.zw).a;
    finalColor = vec4(c.rgb, c.a * m);
}";

    /// <summary>
    /// An Id of 0 means not loaded, and BeginMask then declines to mask.
    /// </summary>
    private Shader _maskShader;
    /// <summary>
    /// Raylib uses -1 for a uniform that was not found and ignores values set there.
    /// </summary>
    private int _maskTexLoc = -1, _maskRectLoc = -1, _maskUvLoc = -1;
    private readonly Vector3[] _maskCorners = new Vector3[4];
    private Shader _worldMaskShader;
    private int _worldMaskTexLoc = -1, _worldMaskMatrixLoc = -1, _worldMaskUvLoc = -1;

    /// <summary>
    /// Needs a live graphics context. Locations belong to the linked program, so they are looked up
    /// again whenever a shader is loaded.
    /// </summary>
    public void Start(BackendContext context)
    {
        // A null vertex source selects raylib's default vertex stage, which supplies the
        // fragTexCoord and fragColor that MaskFragment reads.
        _maskShader = RL.LoadShaderFromMemory(null, MaskFragment);
        _maskTexLoc = RL.GetShaderLocation(_maskShader, "maskTexture");
        _maskRectLoc = RL.GetShaderLocation(_maskShader, "maskRect");
        _maskUvLoc = RL.GetShaderLocation(_maskShader, "maskUv");
        _worldMaskShader = RL.LoadShaderFromMemory(WorldMaskVertex, WorldMaskFragment);
        _worldMaskTexLoc = RL.GetShaderLocation(_worldMaskShader, "maskTexture");
        _worldMaskMatrixLoc = RL.GetShaderLocation(_worldMaskShader, "maskMatrix");
        _worldMaskUvLoc = RL.GetShaderLocation(_worldMaskShader, "maskUv");
    }

    public void BeforeFrame(BackendContext context) { }
    public void AfterFrame(BackendContext context) { }

    /// <summary>
    /// Resetting the handles to default brings the Id back to 0, so a second call unloads nothing
    /// and later masks are declined.
    /// </summary>
    public void Dispose()
    {
        if (_maskShader.Id != 0) RL.UnloadShader(_maskShader);
        _maskShader = default;
        if (_worldMaskShader.Id != 0) RL.UnloadShader(_worldMaskShader);
        _worldMaskShader = default;
    }

    /// <summary>Starts drawing through the mask above a graphic, when there is one; false otherwise.</summary>
    private bool BeginMask(BackendContext context, Graphic g)
    {
        // Every false return happens before the shader mode begins, so callers must end the mode
        // only after a true result.
        if (_maskShader.Id == 0 || AlphaMask.Above(g.Object, out var maskImage) == null || maskImage == null) return false;
        var gpu = context.Part<SceneRenderer>()?.Resources;
        if (gpu == null) return false;
        var sprite = maskImage.sprite!;
        RTexture tex = gpu.Get(sprite.Texture);
        maskImage.Rect.GetWorldCorners(_maskCorners);
        // Corners 0 and 2 are diagonal opposites; Min and Max put them in order even when a
        // negative scale mirrors the mask. Window y is up here, as in gl_FragCoord, so no flip is
        // needed.
        var min = Vector2.Min(V2(_maskCorners[0]), V2(_maskCorners[2]));
        var max = Vector2.Max(V2(_maskCorners[0]), V2(_maskCorners[2]));
        RL.BeginShaderMode(_maskShader);
        // The floor of 1 pixel keeps the shader from dividing by zero. A mask from (100, 50) to
        // (300, 150) is sent as (100, 50, 200, 100), and a fragment at (150, 100) gets p = (0.25,
        // 0.5).
        RL.SetShaderValue(_maskShader, _maskRectLoc, new Vector4(min.X, min.Y, MathF.Max(1f, max.X - min.X), MathF.Max(1f, max.Y - min.Y)), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_maskShader, _maskUvLoc, SpriteUv(sprite), ShaderUniformDataType.Vec4);
        // Must follow BeginShaderMode: raylib binds the extra texture for the current batch, and
        // switching shaders flushes that batch and drops the binding.
        RL.SetShaderValueTexture(_maskShader, _maskTexLoc, tex);
        return true;
    }

    /// <summary>
    /// Starts drawing a world canvas's graphic through the mask above it, when there is one: raylib's world
    /// (z negated) is taken back to the game's, then into the mask rectangle's 0..1 square.
    /// </summary>
    private bool BeginWorldMask(BackendContext context, Graphic g)
    {
        if (_worldMaskShader.Id == 0 || AlphaMask.Above(g.Object, out var maskImage) == null || maskImage == null) return false;
        var gpu = context.Part<SceneRenderer>()?.Resources;
        if (gpu == null) return false;
        var sprite = maskImage.sprite!;
        var maskRect = maskImage.Rect;
        var r = maskRect.Rect;
        // An empty rectangle would divide by zero below, and a matrix without an inverse (a zero
        // scale, say) gives no way back to the mask; in both cases the graphic is drawn without
        // it.
        if (r.Width <= 0f || r.Height <= 0f || !Matrix4x4.Invert(maskRect.LocalToWorldMatrix, out var worldToMask)) return false;
        // System.Numerics multiplies row vectors, so the product applies left to right: flip z, go
        // to mask space, shift the lower-left corner to 0, divide by the size. With XMin -50 and
        // Width 100, a local x of 25 becomes 75, then 0.75.
        var toMask = Matrix4x4.CreateScale(1f, 1f, -1f) * worldToMask
            * Matrix4x4.CreateTranslation(-r.XMin, -r.YMin, 0f) * Matrix4x4.CreateScale(1f / r.Width, 1f / r.Height, 1f);
        RTexture tex = gpu.Get(sprite.Texture);
        RL.BeginShaderMode(_worldMaskShader);
        // Raylib works with column vectors, hence the transpose. The shader can apply this to
        // vertexPosition directly because rlgl has already put batched vertices through the pushed
        // matrix.
        RL.SetShaderValueMatrix(_worldMaskShader, _worldMaskMatrixLoc, Matrix4x4.Transpose(toMask));
        RL.SetShaderValue(_worldMaskShader, _worldMaskUvLoc, SpriteUv(sprite), ShaderUniformDataType.Vec4);
        RL.SetShaderValueTexture(_worldMaskShader, _worldMaskTexLoc, tex);
        return true;
    }

    public void Draw(BackendContext context)
    {
        var ui = context.Runtime.Service<UiSystem>();
        // Late-frame code may have changed the layout since the interface phase.
        ui.UpdateLayout();
        int h = context.Height > 0 ? context.Height : RL.GetScreenHeight();
        int w = context.Width > 0 ? context.Width : RL.GetScreenWidth();
        var canvases = ui.Canvases;
        // Nothing beneath an opaque cover of the whole window is drawn (the loader hides a whole menu under it).
        var (coverCanvas, coverGraphic) = ScreenCover.Top(ui, w, h);
        // A negative coverCanvas starts at canvas 0 and never equals c, so everything is drawn. A
        // cover at canvas 2, graphic 5 skips canvases 0 and 1, starts canvas 2 at graphic 5 and
        // later canvases at 0.
        for (int c = Math.Max(0, coverCanvas); c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || !canvas.IsScreenSpace) continue;
            var list = ui.GraphicsOf(canvas);
            for (int i = c == coverCanvas ? coverGraphic : 0; i < list.Count; i++) DrawScreen(context, list[i], h);
            SetScissor(false, 0, 0, 0, 0);
        }
    }

    private void DrawScreen(BackendContext context, Graphic g, int h)
    {
        var color = g.DrawColor;
        if (color.A <= 0f) return;
        var rt = g.Rect;
        rt.GetWorldCorners(_corners);
        // Replaces the full corners with those of the fitted picture, so position, size and angle
        // below follow what is shown.
        if (g is UiImage { preserveAspect: true }) ShownCorners(g, rt);
        bool clipped = ClipRect.TryGetClip(g.Object, out var min, out var max);
        if (g is UiText { clip: true })
        {
            // The text's own box narrows any viewport clip. A viewport (0, 0)-(200, 100) and a box
            // (150, 50)-(400, 80) leave (150, 50)-(200, 80).
            var cmin = Vector2.Min(V2(_corners[0]), V2(_corners[2]));
            var cmax = Vector2.Max(V2(_corners[0]), V2(_corners[2]));
            min = clipped ? Vector2.Max(min, cmin) : cmin;
            max = clipped ? Vector2.Min(max, cmax) : cmax;
            clipped = true;
        }
        if (clipped)
        {
            // Rounds outward so partly covered edge pixels survive, and flips y, which makes max.Y
            // the top. With h 720 and y from 100.4 to 200.6, the rows run from 519 to 620.
            int x0 = (int)MathF.Floor(min.X), x1 = (int)MathF.Ceiling(max.X);
            int y0 = (int)MathF.Floor(h - max.Y), y1 = (int)MathF.Ceiling(h - min.Y);
            // An empty intersection, as for an item scrolled out of view, ends here because
            // nothing could show.
            if (x1 <= x0 || y1 <= y0) return;
            SetScissor(true, x0, y0, x1 - x0, y1 - y0);
        }
        else SetScissor(false, 0, 0, 0, 0);

        // Raylib space: y down. Upper-left corner, the top edge's direction, width and height.
        var ul = new Vector2(_corners[1].X, h - _corners[1].Y);
        var ur = new Vector2(_corners[2].X, h - _corners[2].Y);
        var ll = new Vector2(_corners[0].X, h - _corners[0].Y);
        // Distances between corners keep the true size of a rotated rectangle, already in window
        // pixels.
        float width = Vector2.Distance(ul, ur), height = Vector2.Distance(ul, ll);
        // Measured after the y flip, so it matches raylib's clockwise degrees. A quarter turn
        // anticlockwise puts ur straight above ul, and Atan2(-1, 0) gives -90.
        float angle = MathF.Atan2(ur.Y - ul.Y, ur.X - ul.X) * Mathx.Rad2Deg;
        var rc = ToRl(color);
        switch (g)
        {
            case UiText t:
                // Width and height already include the canvas scale but the font size does not, so
                // the scale is passed along.
                DrawText(context, t, ul, width, height, angle, rt.LossyScale.Y, rc);
                break;
            // Must stand before the general image case, which would otherwise match first and draw
            // the mask's own picture.
            case UiImage img when img.GetComponent<AlphaMask>() is { Enabled: true, showMaskGraphic: false }:
                break;
            case UiImage img:
            {
                bool masked = BeginMask(context, img);
                DrawQuad(context, img.sprite?.Texture, SpriteUv(img.sprite), ul, width, height, angle, rc);
                if (masked) RL.EndShaderMode();
                break;
            }
            case RawImage raw:
            {
                bool masked = BeginMask(context, raw);
                DrawQuad(context, raw.texture, raw.uvRect, ul, width, height, angle, rc);
                if (masked) RL.EndShaderMode();
                break;
            }
        }
    }

    /// <summary>The world corners of the part of the rectangle a graphic covers (the chain is in step).</summary>
    private void ShownCorners(Graphic g, RectTransform rt)
    {
        // Writes the corners in the same order as GetWorldCorners, since DrawScreen reads them by
        // index.
        var r = g.ShownRect();
        _corners[0] = rt.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        _corners[1] = rt.TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        _corners[2] = rt.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        _corners[3] = rt.TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    private static void DrawQuad(BackendContext context, ETexture? source, Vector4 uv, Vector2 ul, float width, float height, float angle, RColor color)
    {
        var dst = new Rectangle(ul.X, ul.Y, width, height);
        // With no texture, or no scene renderer to supply one, the quad becomes a plain rectangle
        // in the graphic's colour.
        var gpu = source != null ? context.Part<SceneRenderer>()?.Resources : null;
        if (gpu != null && source != null)
        {
            // The uv is an offset and a size, scaled here to pixels: (0.5, 0, 0.5, 1) on a 256 ×
            // 128 texture gives the source (128, 0, 128, -128).
            RTexture tex = gpu.Get(source);
            // Engine textures and render targets both hold their bottom row first: a negative source height
            // draws them upright. Texture coordinates have v up.
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, -uv.W * tex.Height);
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, angle, color);
        }
        else RL.DrawRectanglePro(dst, Vector2.Zero, angle, color);
    }

    private void DrawText(BackendContext context, UiText t, Vector2 ul, float width, float height, float angle, float scale, RColor color)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var font = FontFor(context, t);
        // Abs keeps a mirrored scale from giving a negative size, and the floor of 1 keeps tiny
        // text measurable.
        float size = MathF.Max(1f, t.fontSize * MathF.Abs(scale));
        var lines = Wrap(t, font, size, t.wrap ? width : float.PositiveInfinity);
        float lineHeight = size * 1.15f;
        float total = lines.Count * lineHeight;
        // Relies on the alignment values running in rows of three, left to right and top to
        // bottom: 5 gives row 1 and column 2, middle right.
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        // Text taller than its box makes y0 negative: middle alignment then spills over both
        // edges, bottom alignment over the top one.
        float y0 = row switch { 0 => 0f, 1 => (height - total) * 0.5f, _ => height - total };
        for (int i = 0; i < lines.Count; i++)
        {
            var (line, lineWidth) = lines[i];
            float x = col switch { 0 => 0f, 1 => (width - lineWidth) * 0.5f, _ => width - lineWidth };
            // Centres the glyphs in their line: size 20 has a line height of 23, so 1.5 is added
            // above.
            float y = y0 + i * lineHeight + (lineHeight - size) * 0.5f;
            // Each line keeps ul as its position and moves by a negative origin, so the whole
            // block rotates about the box's upper-left corner instead of each line about its own
            // start.
            RL.DrawTextPro(font, line, ul, new Vector2(-x, -y), angle, size, Spacing(size), color);
        }
    }

    /// <summary>
    /// Wrap measures and DrawText draws with this same spacing; if they differed, centred and
    /// right-aligned lines would be misplaced.
    /// </summary>
    private static float Spacing(float size) => size / 20f;

    private static Font FontFor(BackendContext context, UiText t)
    {
        // A texture Id of 0 marks a font that is not loaded; the choice then falls to the
        // interface font, and last to raylib's built-in one.
        if (t.font is Font f && f.Texture.Id != 0) return f;
        var ui = context.UiFont;
        return ui.Texture.Id != 0 ? ui : RL.GetFontDefault();
    }

    private sealed class WrapCache
    {
        public string? Text;
        public float Width, Size;
        public uint FontId;
        public readonly List<(string Line, float Width)> Lines = new();
    }

    /// <summary>Lines broken at spaces (and at line feeds) to fit a width; kept until the text, width or size change.</summary>
    private List<(string, float)> Wrap(UiText t, Font font, float size, float width)
    {
        var cache = _wraps.GetOrCreateValue(t);
        // Comparing references avoids reading the string each frame; an equal but new string just
        // wraps again. Unwrapped text has an infinite width, which equals itself, so it hits the
        // cache too.
        if (ReferenceEquals(cache.Text, t.text) && cache.Width == width && cache.Size == size && cache.FontId == font.Texture.Id)
            return cache.Lines;
        cache.Text = t.text;
        cache.Width = width;
        cache.Size = size;
        cache.FontId = font.Texture.Id;
        // The list is reused and handed out directly, so callers must not change it or hold it
        // across a later Wrap of the same text.
        cache.Lines.Clear();
        float spacing = Spacing(size);
        foreach (var paragraph in t.text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string current = "";
            float currentWidth = 0f;
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                float w = RL.MeasureTextEx(font, candidate, size, spacing).X;
                // The half unit absorbs rounding. A first word is taken even when too wide, so
                // long words overflow and are not split. At width 100, "aa bb" measuring 90 stays
                // together, and a "cc" that brings it to 140 starts the next line.
                if (w <= width + 0.5f || current.Length == 0)
                {
                    current = candidate;
                    currentWidth = w;
                }
                else
                {
                    cache.Lines.Add((current, currentWidth));
                    current = word;
                    currentWidth = RL.MeasureTextEx(font, word, size, spacing).X;
                }
            }
            // Also runs for an empty paragraph, so a blank line keeps its height: "a\n\nb" gives
            // three lines.
            cache.Lines.Add((current, currentWidth));
        }
        return cache.Lines;
    }

    private void SetScissor(bool on, int x, int y, int w, int h)
    {
        if (!on)
        {
            if (_scissor) { RL.EndScissorMode(); _scissor = false; }
            return;
        }
        // Raylib flushes its batch whenever the scissor changes, so neighbours with the same clip
        // skip the call and stay in one batch.
        if (_scissor && x == _sx && y == _sy && w == _sw && h == _sh) return;
        if (_scissor) RL.EndScissorMode();
        RL.BeginScissorMode(x, y, w, h);
        _scissor = true;
        (_sx, _sy, _sw, _sh) = (x, y, w, h);
    }

    /// <summary>World canvases, inside a camera's 3D pass (the game frame's z is negated for raylib).</summary>
    public void DrawWorld(BackendContext context, Camera camera)
    {
        var ui = context.Runtime.Service<UiSystem>();
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || canvas.IsScreenSpace) continue;
            // The layer number picks a bit of the camera's mask: layer 5 tests bit value 32.
            if ((camera.cullingMask & (1 << canvas.Object.Layer)) == 0) continue;
            var list = ui.GraphicsOf(canvas);
            // Depth-tested against the scene, but not written: a canvas's own graphics lie in one plane and
            // draw in hierarchy order.
            Rlgl.DisableBackfaceCulling();
            // Rlgl queues vertices and applies the depth mask only when they are flushed. What was
            // queued before must go out while depth writing is on, and the canvas must be flushed
            // before it is turned on again.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < list.Count; i++) DrawWorldGraphic(context, list[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWorldGraphic(BackendContext context, Graphic g)
    {
        var color = g.DrawColor;
        if (color.A <= 0f) return;
        // A mask's own picture shows only when asked, as on a screen.
        if (g is UiImage && g.GetComponent<AlphaMask>() is { Enabled: true, showMaskGraphic: false }) return;
        var rt = g.Rect;
        var r = g.ShownRect();
        // Local rectangle space (y down from the upper-left corner, in canvas units) to raylib world space.
        var toWorld = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(r.XMin, r.YMax, 0f)
            * rt.LocalToWorldMatrix * Flip;
        // From here to PopMatrix, drawing is in y-down canvas units from the upper-left corner.
        // With XMin -50 and YMax 20, the point (10, 5) lands at local (-40, 15).
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        var rc = ToRl(color);
        switch (g)
        {
            case UiText t:
                // Angle 0 and scale 1, because the pushed matrix already carries rotation and
                // scale; the wrapping therefore does not change as the canvas moves.
                DrawText(context, t, Vector2.Zero, r.Width, r.Height, 0f, 1f, rc);
                break;
            case UiImage img:
            {
                bool masked = BeginWorldMask(context, img);
                DrawQuad(context, img.sprite?.Texture, SpriteUv(img.sprite), Vector2.Zero, r.Width, r.Height, 0f, rc);
                if (masked) RL.EndShaderMode();
                break;
            }
            case RawImage raw:
            {
                bool masked = BeginWorldMask(context, raw);
                DrawQuad(context, raw.texture, raw.uvRect, Vector2.Zero, r.Width, r.Height, 0f, rc);
                if (masked) RL.EndShaderMode();
                break;
            }
        }
        // Balances the push above; the early returns all come before it, and a new one placed
        // after it would leave the matrix stack uneven.
        Rlgl.PopMatrix();
    }

    private static Vector4 SpriteUv(Sprite? s)
    {
        // Without a sprite or a usable texture size, the whole 0..1 square is used and no division
        // by zero can occur.
        if (s == null || s.Texture.Width <= 0 || s.Texture.Height <= 0) return new Vector4(0, 0, 1, 1);
        float w = s.Texture.Width, h = s.Texture.Height;
        // Returns offset and size, not two corners: a sprite at (64, 32) of 64 × 32 pixels in a
        // 256 × 128 texture gives 0.25 for all four.
        return new Vector4(s.Rect.X / w, s.Rect.Y / h, s.Rect.Width / w, s.Rect.Height / h);
    }

    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);
}
