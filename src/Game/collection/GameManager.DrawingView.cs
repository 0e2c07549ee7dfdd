using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- drawing detail view ----

    /// <summary>Opens a drawing's detail view: from the catalogue (<paramref name="btnlist"/>) or from the world.</summary>
    public void showDessin(int id, bool btnlist)
    {
        if (id < 0 || id >= m_Dessins.Length) return;
        detailViewDessin?.SetActive(true);
        btnDessinRetour?.SetActive(btnlist);
        btnDessinRetourListe?.SetActive(!btnlist);
        var d = m_Dessins[id];
        if (dessinImage != null) dessinImage.sprite = d.dessinHD;
        if (dessinAuteur != null) dessinAuteur.text = "Dessiné par : " + d.author;
        if (d.audio == null)
        {
            audioPlayerDessin?.SetActive(false);
        }
        else
        {
            audioPlayerDessin?.SetActive(true);
            if (audioPlayerDessin?.GetComponent<audioDessinPlayer>() is { } player) player.clip = d.audio;
        }
        if (!isVR && GamepadConnected())
        {
            var back = btnlist ? btnDessinRetour : btnDessinRetourListe;
            if (back?.FindInChildren<Button>() is { } button)
            {
                button.Select();
                back.FindInChildren<HoverSelectorShow>()?.OnSelect(null);
            }
        }
        sourceBtnDessin = d.btnDessin?.GetComponent<Button>();
    }

    /// <summary>Closes the drawing detail view and its player; with a gamepad the entry that opened it gets the focus back.</summary>
    public void hideDessin()
    {
        detailViewDessin?.SetActive(false);
        audioPlayerDessin?.SetActive(false);
        if (!isVR && GamepadConnected() && sourceBtnDessin != null)
        {
            sourceBtnDessin.Select();
            sourceBtnDessin.Object.FindInChildren<HoverSelectorShow>(includeInactive: true)?.OnSelect(null);
        }
        sourceBtnDessin = null;
    }
}
