/*
 * Pins down who owns a material and what it reports. The renderer tests separate reading
 * SharedMaterial, which hands back what is drawn, from reading Material, which replaces the shared
 * one with a private copy the first time. Because that read changes the renderer, the order of
 * statements in these tests matters. The remaining tests work on bare materials: copying, defaults
 * for unset properties, and the rule that decides whether one is blended.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The host is returned undisposed, so each caller takes it over with a using declaration. Both
    /// renderers point at the one green material, which lets a test change one side and watch the
    /// other.
    /// </summary>
    private static (HeadlessHost Host, MeshRenderer A, MeshRenderer B, Material Shared) TwoRenderers()
    {
        var host = new HeadlessHost();
        var shared = new Material { Name = "treeMat", Color = Color.Green };
        MeshRenderer a = null!, b = null!;
        host.Load(s =>
        {
            a = s.CreateObject("a").AddComponent<MeshRenderer>();
            b = s.CreateObject("b").AddComponent<MeshRenderer>();
            a.sharedMaterial = shared;
            b.sharedMaterial = shared;
        });
        return (host, a, b, shared);
    }

    [Fact]
    public void Shared_material_changes_reach_every_renderer_until_one_takes_its_own_instance()
    {
        var (host, a, b, shared) = TwoRenderers();
        using var _ = host;
        shared.Color = Color.Red;
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);

        // This read makes the instance and installs it on the renderer. It comes after the shared
        // colour turned red, so red is what the copy starts with.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);           // kept from then on
        Assert.Same(own, a.SharedMaterial);     // and it is what the renderer draws
        Assert.Equal(Color.Red, own.Color);     // copied with the shared values
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        shared.Color = Color.White;
        Assert.Equal(Color.Blue, a.Material.Color);  // an instance no longer follows the shared one
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
    }

    [Fact]
    public void Assigning_a_new_shared_material_after_instancing_makes_the_next_instance_from_it()
    {
        var (host, a, _, _) = TwoRenderers();
        using var __ = host;
        var first = a.Material;
        var other = new Material { Color = Color.Gray };
        // Assigning drops the earlier instance, so the next read of Material copies the gray one
        // instead of returning the first.
        a.SharedMaterial = other;
        var second = a.Material;
        Assert.NotSame(first, second);
        Assert.NotSame(other, second);
        Assert.Equal(Color.Gray, second.Color);
    }

    [Fact]
    public void A_copied_object_gets_its_own_instance_rather_than_sharing_the_source_renderers()
    {
        var (host, a, _, _) = TwoRenderers();
        using var __ = host;
        var own = a.Material;
        own.SetFloat("_LodValue", 1.5f);
        var copy = host.Scene!.Instantiate(a.Object).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);   // the copy starts with what the source drew
        // The copied renderer draws the source's instance but does not own it, so its first read
        // of Material has to clone once more. If ownership were copied along, the 0.5 written
        // below would show up in the source.
        var copyOwn = copy.Material;
        Assert.NotSame(own, copyOwn);
        copyOwn.SetFloat("_LodValue", 0.5f);
        Assert.Equal(1.5f, own.GetFloat("_LodValue"));
    }

    [Fact]
    public void Renderer_without_a_material_gets_a_default_instance()
    {
        var r = new SceneObject("t").AddComponent<MeshRenderer>();
        // Must be checked before Material is read, since that read fills the empty slot with a
        // white default.
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.Same(r.Material, r.SharedMaterial);
    }

    [Fact]
    public void Copy_constructor_copies_every_property_independently()
    {
        var tex = new Texture2D(2, 2, name: "drawing");
        var m = new Material(ShaderKind.Picture, "pic") { Color = new Color(1, 0, 0, 0.5f), DoubleSided = true };
        m.SetColor("_FlatColor", Color.Blue);
        m.SetFloat("_Aspect", 1.5f);
        m.SetVector("_BrushUV", new Vector4(0.25f, 0.75f, 0, 0));
        m.SetTexture("_MainTex", tex);
        var c = new Material(m);
        Assert.Equal(ShaderKind.Picture, c.Shader);
        Assert.Equal("pic", c.Name);
        Assert.True(c.DoubleSided);
        Assert.Equal(m.Color, c.Color);
        Assert.Equal(Color.Blue, c.GetColor("_FlatColor"));
        Assert.Equal(1.5f, c.GetFloat("_Aspect"));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), c.GetVector("_BrushUV"));
        // Textures are copied by reference, unlike the colours, floats and vectors, whose later
        // changes stay with one material. MainTex reads the same slot as the "_MainTex" name.
        Assert.Same(tex, c.GetTexture("_MainTex"));
        Assert.Same(tex, c.MainTex);
        // Changing the copy after the comparisons shows that the two do not share property
        // storage.
        c.SetFloat("_Aspect", 2f);
        c.SetColor("_FlatColor", Color.Red);
        Assert.Equal(1.5f, m.GetFloat("_Aspect"));
        Assert.Equal(Color.Blue, m.GetColor("_FlatColor"));
    }

    [Fact]
    public void Unset_properties_read_as_defaults_and_are_not_reported()
    {
        var m = new Material();
        Assert.Null(m.GetTexture("_BaseMap"));
        Assert.Null(m.GetTexture("_MainTex"));
        Assert.False(m.HasProperty("_BaseMap"));
        Assert.False(m.HasProperty("_MainTex"));
        // The main colour counts as present on a fresh material, while a texture slot is reported
        // only once something has been set.
        Assert.True(m.HasProperty("_Color"));
        Assert.Equal(0f, m.GetFloat("_Strength"));
        Assert.Equal(Color.White, m.GetColor("_FlatColor"));
        // Setting null still counts as setting: the property is then reported although its value
        // reads as null, so HasProperty does not promise a texture.
        m.SetTexture("_BaseMap", null);
        Assert.True(m.HasProperty("_BaseMap"));
        Assert.Null(m.GetTexture("_BaseMap"));
    }

    /// <summary>
    /// Rows with three values leave lod at null, which means the detail value is not set at all.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Lit, 1f, false)]
    [InlineData(ShaderKind.Lit, 0.5f, true)]
    [InlineData(ShaderKind.Transparent, 1f, true)]
    [InlineData(ShaderKind.ShadowDecal, 1f, true)]
    [InlineData(ShaderKind.Picture, 1f, false)]
    // A picture fading out (detail value below 1) is blended; at 1 and above, or unset, it stays opaque.
    [InlineData(ShaderKind.Picture, 1f, true, 0.5f)]
    [InlineData(ShaderKind.Picture, 1f, true, 0.999f)]
    [InlineData(ShaderKind.Picture, 1f, false, 1f)]
    [InlineData(ShaderKind.Picture, 1f, false, 2f)]
    [InlineData(ShaderKind.Lit, 1f, false, 0.5f)]
    public void Transparency_follows_the_shader_and_the_main_alpha(ShaderKind kind, float alpha, bool transparent, float? lod = null)
    {
        var m = new Material(kind) { Color = new Color(1, 1, 1, alpha) };
        // Unset floats read as 0, which is below 1, so the plain Picture row stays opaque only if
        // IsTransparent tells an unset value from a low one. The last Lit row shows that the
        // detail value has no say for that shader.
        if (lod is { } v) m.SetFloat(Material.LodValue, v);
        Assert.Equal(transparent, m.IsTransparent);
    }
}
