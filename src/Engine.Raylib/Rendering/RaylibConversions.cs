using System.Numerics;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// From the game's frame and colours to raylib's. The game's frame is left-handed; raylib's is right-handed,
/// so z flips on the way. Colours go to bytes with the engine's own rounding (<see cref="EColor.ToRgba32"/>).
/// </summary>
public static class RaylibConversions
{
    /// <summary>Game frame to raylib's right-handed frame: z flips.</summary>
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A game point or direction in raylib's frame.</summary>
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A colour as raylib's bytes, each channel clamped to 0..1 first.</summary>
    public static RColor ToRl(EColor c)
    {
        var b = c.ToRgba32();
        return new RColor(b.R, b.G, b.B, b.A);
    }
}
