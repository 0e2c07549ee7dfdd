using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- teleports from the map and the sculptures list ----

    /// <summary>Game seconds between the teleport itself and the closing of the pause menu.</summary>
    public const float TeleportMenuDelay = 0.25f;

    /// <summary>
    /// Asks in the shared box to teleport to a discovered sculpture, or back to the starting point (999). An id
    /// outside the sculptures, -1, an undiscovered sculpture or one whose point was never recorded asks nothing.
    /// </summary>
    public void confirmTeleportToSculpt(int id, Button? oldSelectedBtn)
    {
        if (id == -1) return;
        string question;
        if (id == BtnSculpt.StartId)
        {
            question = "Revenir au point de départ ?";
        }
        else
        {
            if (id < 0 || id >= m_Sculptures.Length || !m_Sculptures[id].isDiscovered) return;
            // A save item without a position restores a found sculpture with no point: going there would mean the
            // world's origin, under the ground.
            if (m_Sculptures[id].teleporterCollider.IsZero())
            {
                Log.Warning("Téléportation vers « " + m_Sculptures[id].name + " » (" + id.ToString(CultureInfo.InvariantCulture)
                    + ") impossible : aucun point de téléportation enregistré");
                return;
            }
            question = "Se téléporter vers " + m_Sculptures[id].name + " ?";
        }
        idToTeleport = id;
        ShowQuestion(question, validConfirmTeleportToSculpt, () => closeConfirm(oldSelectedBtn));
    }

    /// <summary>Asks in the shared box to teleport to the gallery (its map button is clickable only once its point is known).</summary>
    public void confirmTeleportToKelmora(Button? oldSelectedBtn)
    {
        ShowQuestion("Se téléporter à la galerie ?", validConfirmTeleportToKelmora, () => closeConfirm(oldSelectedBtn));
    }

    /// <summary>Oui to a sculpture or the starting point: the countdown's hold is released and the teleport runs.</summary>
    public void validConfirmTeleportToSculpt()
    {
        stopCounter = false;
        StartSequence(_validConfirmTeleportToSculpt());
    }

    /// <summary>Oui to the gallery: the countdown's hold is released and the teleport runs.</summary>
    public void validConfirmTeleportToKelmora()
    {
        stopCounter = false;
        StartSequence(_validConfirmTeleportToKelmora());
    }

    /// <summary>The player at the starting point's exact pose, or at the sculpture's point facing it; the menu closes a moment later.</summary>
    private IEnumerator<Wait> _validConfirmTeleportToSculpt()
    {
        var body = PlayerBody;
        if (body != null)
        {
            if (idToTeleport == BtnSculpt.StartId)
            {
                body.SetPositionAndRotation(playerStartPos, playerStartRot);
            }
            else if (idToTeleport >= 0 && idToTeleport < m_Sculptures.Length)
            {
                var s = m_Sculptures[idToTeleport];
                body.Position = s.teleporterCollider;
                if (s.sculpture != null)
                {
                    // Level, toward the work; in the headset the rig turns, whatever way the head looks inside it.
                    var d = (s.sculpture.Transform.Position - body.Position).Flat();
                    if (!d.IsZero()) body.Rotation = Rotations.LookRotation(d);
                }
                if (s.activateObjects != null)
                    foreach (var zone in s.activateObjects) zone?.forceActivate();
            }
        }
        confirmBox?.SetActive(false);
        idToTeleport = -1;
        yield return Wait.Seconds(TeleportMenuDelay);

        PauseMenu(0);
        if (!isVR && GC != null) GC.isInWater = false;
    }

    /// <summary>
    /// The player at the gallery's point. In the headset the rig turns so that the view itself faces the gallery;
    /// on a flat screen the player faces away from it, along the way from the gallery to the point.
    /// </summary>
    private IEnumerator<Wait> _validConfirmTeleportToKelmora()
    {
        var body = PlayerBody;
        if (body != null)
        {
            body.Position = kelmoraTP;
            var gallery = kelmoraAnim != null ? kelmoraAnim.Transform.Position : Vector3.Zero;
            float dx = gallery.X - body.Position.X, dz = gallery.Z - body.Position.Z;
            if (isVR)
            {
                if (dx * dx + dz * dz > 0.001f)
                {
                    float a = Rotations.LookRotation(Vector3.Normalize(new Vector3(dx, 0f, dz))).YawDegrees();
                    // The head's yaw inside the rig is taken out, so that the view itself faces the gallery.
                    var head = Camera.Main(Object.Scene) ?? cameraXR;
                    float c = head != null ? head.Transform.Rotation.YawDegrees() : body.Rotation.YawDegrees();
                    float r = body.Rotation.YawDegrees();
                    body.Rotation = Rotations.Yaw(a - (c - r));
                }
            }
            else
            {
                var away = new Vector3(-dx, 0f, -dz);
                if (!away.IsZero()) body.Rotation = Rotations.LookRotation(away);
            }
        }
        confirmBox?.SetActive(false);
        idToTeleport = -1;
        yield return Wait.Seconds(TeleportMenuDelay);

        PauseMenu(0);
        if (!isVR && GC != null) GC.isInWater = false;
    }
}
