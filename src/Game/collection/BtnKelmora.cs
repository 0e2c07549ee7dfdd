using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The gallery's marker on the map: a click asks for a teleport to the gallery. Drawn larger on a phone.</summary>
public sealed class BtnKelmora : Component
{
    public GameManager? GM;

    protected override void OnStarted()
    {
        if (GM != null && GM.isMobile && !GM.isVR) Transform.LocalScale = new Vector3(2f, 2f, 2f);
    }

    public void clickBtn() => GM?.confirmTeleportToKelmora(GetComponent<Button>());
}
