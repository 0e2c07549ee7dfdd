using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A fog zone: blends the scene's distance fog and sky toward this zone's fog by <see cref="newFogPercent"/>
/// while <see cref="newFogActive"/> is set (both written each frame by other components), and puts the
/// scene's fog and sky back once when the zone stops being active.
/// </summary>
public sealed class fogController : Component
{
    public GameManager? GM;

    /// <summary>The zone's fog colour; its red, green and blue also tint the sky.</summary>
    [Header("Nouveau brouillard")]
    public Color newFogColor = new(0.8f, 0.85f, 0.9f);
    public float newFogStart;
    /// <summary>0 or less leaves the zone inert.</summary>
    public float newFogEnd;

    /// <summary>Input: the zone applies this frame.</summary>
    [Header("Pourcentage du nouveau brouillard")]
    [NotStored] public bool newFogActive;
    [NotStored] public bool wasFogActive;
    /// <summary>Input: 0 is the scene's fog, 1 the zone's.</summary>
    [Range(0f, 1f)] [NotStored] public float newFogPercent;

    [NotStored] public Color baseFogColor;
    /// <summary>Both base distances 0 mean the scene's fog is not captured yet.</summary>
    [NotStored] public float baseFogStart;
    [NotStored] public float baseFogEnd;
    [NotStored] public Material? baseSkyBoxMat;
    /// <summary>A copy of the scene's sky made at the capture, carrying this zone's tint.</summary>
    [NotStored] public Material? newSkyBoxMat;
    [NotStored] public Color finalSkyBoxColor;
    [NotStored] public bool initEffect = true;

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit || GM.isPause || newFogEnd <= 0f) return;
        var render = Object.Scene!.RenderSettings();

        if (baseFogStart == 0f && baseFogEnd == 0f) Capture(render);

        if (initEffect)
        {
            initEffect = false;
            return;
        }

        Color color;
        float start, end;
        if (newFogActive)
        {
            wasFogActive = true;
            float p = newFogPercent;
            // Clamped so that a writer overshooting 1 cannot put NaN into the sky's tint.
            finalSkyBoxColor = finalSkyBoxColor.WithAlpha(1f - MathF.Pow(1f - Mathx.Clamp01(p), 1.5f));
            if (p == 0f)
            {
                color = baseFogColor; start = baseFogStart; end = baseFogEnd;
                SetSky(render, baseSkyBoxMat);
            }
            else if (p == 1f)
            {
                SetSky(render, newSkyBoxMat);
                color = newFogColor; start = newFogStart; end = newFogEnd;
            }
            else
            {
                SetSky(render, newSkyBoxMat);
                float q = Mathx.Clamp01(p);
                color = new Color(
                    baseFogColor.R + (newFogColor.R - baseFogColor.R) * q,
                    baseFogColor.G + (newFogColor.G - baseFogColor.G) * q,
                    baseFogColor.B + (newFogColor.B - baseFogColor.B) * q,
                    baseFogColor.A + (newFogColor.A - baseFogColor.A) * q);
                start = baseFogStart + (newFogStart - baseFogStart) * q;
                end = baseFogEnd + (newFogEnd - baseFogEnd) * q;
            }
        }
        else
        {
            if (!wasFogActive) return;
            wasFogActive = false;
            newFogPercent = 0f;
            finalSkyBoxColor = finalSkyBoxColor.WithAlpha(0f);
            color = baseFogColor; start = baseFogStart; end = baseFogEnd;
            SetSky(render, baseSkyBoxMat);
        }

        render.FogColor = color;
        render.FogStart = start;
        render.FogEnd = end;
        newSkyBoxMat?.SetColor(Material.FlatColor, finalSkyBoxColor);
    }

    /// <summary>Takes the scene's fog and sky as they stand, once; the sky is copied here and never per frame.</summary>
    private void Capture(RenderSettings render)
    {
        baseFogColor = render.FogColor;
        baseFogStart = render.FogStart;
        baseFogEnd = render.FogEnd;
        baseSkyBoxMat = render.Skybox;
        finalSkyBoxColor = newFogColor;
        if (baseSkyBoxMat == null)
        {
            // Without a sky the zone still blends the fog; there is nothing to tint.
            newSkyBoxMat = null;
            Log.Warning($"Pas de ciel dans la scène : la zone de brouillard « {Name} » ne teinte pas le ciel");
            return;
        }
        newSkyBoxMat = new Material(baseSkyBoxMat);
        newSkyBoxMat.SetColor(Material.FlatColor, finalSkyBoxColor);
    }

    /// <summary>Sets the scene's sky, leaving it alone when the scene had none to tint.</summary>
    private void SetSky(RenderSettings render, Material? sky)
    {
        if (baseSkyBoxMat == null) return;
        render.Skybox = sky;
    }
}
