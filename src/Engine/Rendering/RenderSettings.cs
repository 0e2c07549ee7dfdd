namespace Engine.Rendering;

/// <summary>A scene's fog, sky and ambient light (<c>scene.Data&lt;RenderSettings&gt;()</c>). Fog is linear in distance from the camera.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.62f, 0.70f, 0.76f);
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 300f;

    /// <summary>The sky drawn behind cameras that clear to the sky; null draws the camera's background colour.</summary>
    public Material? Skybox { get; set; }

    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.50f);

    /// <summary>The light used when the scene has none, so that a bare scene still shows its shapes.</summary>
    public bool DefaultSun { get; set; } = true;

    /// <summary>Fog factor in 0..1 at a distance (0 = no fog, 1 = fog colour only).</summary>
    public float FogFactor(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return Mathx.Clamp01((distance - FogStart) / (FogEnd - FogStart));
    }
}

/// <summary>Shortcuts to a scene's render settings.</summary>
public static class RenderSettingsExtensions
{
    public static RenderSettings RenderSettings(this Scene scene) => scene.Data<RenderSettings>();
}
