using Engine;
using Engine.UI;

namespace Game;

/// <summary>The pause menu's save button: usable only while something is unsaved and the box is closed; its label says which.</summary>
public sealed class activateSaveBtn : Component
{
    private static readonly Color Pending = new(1f, 1f, 1f, 1f);
    private static readonly Color Done = new(1f, 1f, 1f, 64f / 255f);

    public GameManager? GM;
    private Text? textSave;

    protected override void OnStarted()
    {
        textSave = FindInChildren<Text>();
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit) return;
        if (GetComponent<Button>() is { } button)
            button.Interactable = !GM.isSaved && !(GM.confirmBox != null && GM.confirmBox.IsActiveSelf);
        if (textSave == null) return;
        textSave.text = GM.isSaved ? "Sauvegardé" : "Sauvegarder";
        textSave.color = GM.isSaved ? Done : Pending;
    }
}
