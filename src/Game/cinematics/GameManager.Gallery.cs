using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Media;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>Seconds of free play, with everything found, before the gallery is revealed.</summary>
    public const float RevealCountdown = 5f;

    /// <summary>
    /// Keeps the gallery, its camera and its map button as the gallery state calls for; with everything found
    /// and nothing holding it, counts down and starts the reveal.
    /// </summary>
    internal void showKelmora()
    {
        if (kelmoraShow)
        {
            galerieKelmora?.SetActive(true);
            cameraCinematique?.SetActive(false);
            btnKelmoraIntoMap?.SetActive(true);
            if (btnKelmoraIntoMap != null)
            {
                bool known = kelmoraTP.LengthSquared() >= 1e-10f;
                if (btnKelmoraIntoMap.GetComponent<Button>() is { } b) b.Interactable = known;
                var picture = known ? imgKelmoraDiscovered : imgKelmoraUndiscovered;
                if (btnKelmoraIntoMap.GetComponent<Image>() is { } own) own.sprite = picture;
                if (btnKelmoraIntoMap.Transform.ChildCount > 0 && btnKelmoraIntoMap.Transform.GetChild(0).Object.GetComponent<Image>() is { } child)
                    child.sprite = picture;
            }
            return;
        }
        if (cinematiqueKelmora || cinematiqueSculpture) return;

        galerieKelmora?.SetActive(false);
        cameraCinematique?.SetActive(false);
        btnKelmoraIntoMap?.SetActive(false);

        if (stopCounter || isPause || !TreesComplete() || discoveredDessins != m_Dessins.Length
            || discoveredSculptures != m_Sculptures.Length)
        {
            kelmoraCounter = 0f;
            return;
        }
        kelmoraCounter += Time.DeltaTime;
        if (kelmoraCounter >= RevealCountdown)
        {
            cinematiqueKelmora = true;
            StartSequence(CinematiqueKelmora());
        }
    }

    /// <summary>
    /// Every tree kind that has a catalogue entry is discovered. A kind that no terrain tree uses has no entry and
    /// no detector, so it could never be found: it does not hold the ending back.
    /// </summary>
    private bool TreesComplete()
    {
        for (int i = 0; i < m_Arbres.Length; i++)
            if (m_Arbres[i].btnTree != null && !m_Arbres[i].isDiscovered) return false;
        return true;
    }

    /// <summary>The reveal: fade to black, the gallery through its own camera while its clip plays, fade again, control back.</summary>
    internal IEnumerator<Wait> CinematiqueKelmora()
    {
        cinematiqueKelmora = true;
        isPause = true;
        if (!isVR)
        {
            if (isMobile) ResetMobileInputs(false);
            if (fpsController != null) fpsController.Enabled = false;
            if (controller != null) controller.Enabled = false;
        }
        fader = true;
        yield return Wait.Seconds(0.5f);

        fader = false;
        galerieKelmora?.SetActive(true);
        cameraCinematique?.SetActive(true);
        PlayerRig?.SetActive(false);
        kelmoraAnim?.Play("kelmora_show");
        yield return Wait.Frame;

        if (isVR) TurnGalleryRigToward();
        yield return Wait.Seconds(kelmoraAnim?.Length("kelmora_show") ?? 0f);

        fader = true;
        yield return Wait.Seconds(0.5f);

        fader = false;
        cameraCinematique?.SetActive(false);
        PlayerRig?.SetActive(true);
        if (!isVR)
        {
            if (fpsController != null) fpsController.Enabled = true;
            if (controller != null) controller.Enabled = true;
            if (isMobile) ResetMobileInputs(false);
        }
        kelmoraShow = true;
        // The reveal is saved with the slot: until then the game is not saved, and quitting warns.
        isSaved = false;
        cinematiqueKelmora = false;
        isPause = false;
    }

    private SceneObject? PlayerRig => isVR ? playerVR : playerScreen;

    /// <summary>Headset: turns the gallery's rig about world up so that the cinematic camera faces its look-at point.</summary>
    private void TurnGalleryRigToward()
    {
        var rig = galerieKelmora?.FindInChildren<RigOrigin>();
        if (rig == null || lookAtCinematique == null || cameraCinematique == null) return;
        var cam = cameraCinematique.Transform;
        var t = (lookAtCinematique.Transform.Position - cam.Position).Flat();
        var f = cam.Forward.Flat();
        if (t.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-4f) return;
        rig.Transform.RotateWorld(Vector3.UnitY, SignedYaw(f, t));
    }

    /// <summary>Degrees about world up from f to t, positive from +z toward +x.</summary>
    internal static float SignedYaw(Vector3 f, Vector3 t)
    {
        float lengths = f.Length() * t.Length();
        if (lengths < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, t) / lengths, -1f, 1f)) * (180f / MathF.PI);
        float crossY = f.Z * t.X - f.X * t.Z;
        return crossY < 0f ? -angle : angle;
    }
}
