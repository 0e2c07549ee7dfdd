using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- teleport requests from the map and the sculptures list ----
    // The confirmation and the teleport itself come with the teleports; until then a request is only logged.

    /// <summary>Asks to teleport to a discovered sculpture (999: the starting point).</summary>
    public void confirmTeleportToSculpt(int id, Button? oldSelectedBtn)
    {
        if (id == -1) return;
        Log.Warning("Téléportation demandée (" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") : pas encore disponible");
    }

    /// <summary>Asks to teleport to the gallery.</summary>
    public void confirmTeleportToKelmora(Button? oldSelectedBtn)
    {
        Log.Warning("Téléportation vers la galerie demandée : pas encore disponible");
    }
}
