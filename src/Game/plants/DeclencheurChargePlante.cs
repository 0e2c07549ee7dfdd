using Engine;

namespace Game;

/// <summary>A reset bound in the scene: one plant's growth zone, proximity animation, frame animation and sprite effect back to their start.</summary>
public sealed class DeclencheurChargePlante : Component
{
    public ZoneDePousse? zoneDePousse;
    public AnimationParProximite? animParProximite;
    public Anim2D? animdeuxdee;
    /// <summary>Optional.</summary>
    public SpriteChargeCamera? spriteCharge;

    /// <summary>A missing reference skips its own reset; the others still run.</summary>
    public void ReinitialiserPousse()
    {
        zoneDePousse?.ReinitialiserPousse();
        animParProximite?.ReinitialiserProgression();
        animdeuxdee?.Desactiver();
        spriteCharge?.Reinitialiser();
    }
}
