using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- discoveries ----

    /// <summary>A drawing was walked into: discovered, counted, and shown over the paused game on the drawings tab.</summary>
    public void activateDessin(int id)
    {
        // An id outside the drawings is none, like -1.
        if (id < 0 || id >= m_Dessins.Length) return;
        m_Dessins[id].isDiscovered = true;
        m_Dessins[id].btnDessin?.GetComponent<BtnDessin>()?.activateBtn();
        discoveredDessins = CountDessins();
        updateSliders(false);
        setPause(true);
        ShowPauseMenu(1);
        showDessin(id, false);
        isSaved = false;
    }

    /// <summary>A sculpture was approached: notice, clickable marker, teleport point where the player stands. No pause.</summary>
    public void activateSculpt(int id)
    {
        if (id < 0 || id >= m_Sculptures.Length || m_Sculptures[id].isDiscovered) return;
        sculptureNota?.Play(isVR ? "newsculpt_vr" : "newsculpt");
        m_Sculptures[id].isDiscovered = true;
        if (m_Sculptures[id].btnMap?.GetComponent<Button>() is { } marker) marker.Interactable = true;
        discoveredSculptures = CountSculptures();
        updateSliders(false);
        if (PlayerBody is { } body) m_Sculptures[id].teleporterCollider = body.Position;
        isSaved = false;
    }

    /// <summary>
    /// The four progress bars from the counts; with <paramref name="updateAll"/> their maxima first, so that a
    /// restored count is never cut to a smaller maximum the slider held before.
    /// </summary>
    public void updateSliders(bool updateAll)
    {
        int sculptures = m_Sculptures.Length, dessins = m_Dessins.Length;
        SetBar(percentSliderForTrees, discoveredTrees, nbTrees, updateAll);
        SetBar(percentSliderForSculpt, discoveredSculptures, sculptures, updateAll);
        SetBar(percentSliderForDessins, discoveredDessins, dessins, updateAll);
        SetBar(percentSliderForAll, discoveredDessins + discoveredSculptures + discoveredTrees, nbTrees + sculptures + dessins, updateAll);
    }

    private static void SetBar(Slider? bar, int value, int max, bool updateAll)
    {
        if (bar == null) return;
        if (updateAll) bar.MaxValue = max;
        bar.Value = value;
        bar.GetComponent<ProgressPatch>()?.setValue();
    }

    private int CountDessins()
    {
        int n = 0;
        for (int i = 0; i < m_Dessins.Length; i++) if (m_Dessins[i].isDiscovered) n++;
        return n;
    }

    private int CountSculptures()
    {
        int n = 0;
        for (int i = 0; i < m_Sculptures.Length; i++) if (m_Sculptures[i].isDiscovered) n++;
        return n;
    }

    /// <summary>The player reached the gallery's door: its teleport point is recorded the first time only.</summary>
    public void activateKelmoraTP()
    {
        if (kelmoraTP.LengthSquared() >= 1e-10f || PlayerBody is not { } body) return;
        kelmoraTP = body.Position;
        isSaved = false;
    }

    // ---- debug commands (through cheatCodes) ----

    internal void DiscoverAllTrees()
    {
        for (int i = 0; i < m_Arbres.Length; i++)
        {
            m_Arbres[i].isDiscovered = true;
            m_Arbres[i].btnTree?.GetComponent<BtnTree>()?.activateBtn();
        }
        // Kinds absent from the terrain count too: the count may pass the bar's maximum.
        discoveredTrees = m_Arbres.Length;
        updateSliders(false);
    }

    internal void DiscoverAllDessins()
    {
        for (int i = 0; i < m_Dessins.Length; i++)
        {
            m_Dessins[i].isDiscovered = true;
            m_Dessins[i].btnDessin?.GetComponent<BtnDessin>()?.activateBtn();
        }
        discoveredDessins = m_Dessins.Length;
        updateSliders(false);
    }

    internal void DiscoverAllSculpt()
    {
        var here = PlayerBody?.Position;
        for (int i = 0; i < m_Sculptures.Length; i++)
        {
            m_Sculptures[i].isDiscovered = true;
            m_Sculptures[i].btnMap?.GetComponent<BtnSculpt>()?.activateBtn();
            if (here is { } p) m_Sculptures[i].teleporterCollider = p;
        }
        discoveredSculptures = m_Sculptures.Length;
        updateSliders(false);
    }
}
