namespace Engine.Rendering;

/// <summary>
/// A scene's baked-lighting settings, as an asset the scene refers to. This renderer bakes nothing, so nothing
/// reads it; it names what an author switches between.
/// </summary>
public sealed class LightingSettings
{
    public string Name { get; set; } = "";
}
