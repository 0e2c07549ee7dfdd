using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// The options page of the pause menu: its three panels (debug commands, volumes, quality) and the debug
/// commands' column, which other parts of the estate extend with <see cref="AddDebugButton"/>.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>
    /// The tallest the debug column grows: the debug panel is 530 units tall on a desktop once start-up has set
    /// its offsets (630 on a phone), so the column fits it on every device and at every window size.
    /// </summary>
    private const float DebugColumnHeight = 520f;
    /// <summary>The distance between two debug buttons' centres while the column has room: a 60-unit button and a 20-unit gap.</summary>
    private const float DebugButtonStep = 80f;
    private const float DebugButtonWidth = 340f;

    private static void BuildOptions(Scene scene, GameManager gm, SceneObject options)
    {
        gm.rtButtons = OptionsPanel(scene, options, "Options_Debug", -450f);
        gm.rtVolume = OptionsPanel(scene, options, "Options_Volume", 0f);
        gm.rtQuality = OptionsPanel(scene, options, "Options_Qualite", 450f);

        var debug = scene.CreateObject("Debug");
        var cheats = debug.AddComponent<cheatCodes>();
        cheats.GM = gm;
        AddDebugButton(scene, gm.rtButtons, "Tous les arbres", cheats, nameof(cheatCodes.discoverAllTrees));
        AddDebugButton(scene, gm.rtButtons, "Tous les dessins", cheats, nameof(cheatCodes.discoverAllDessins));
        AddDebugButton(scene, gm.rtButtons, "Toutes les sculptures", cheats, nameof(cheatCodes.discoverAllSculpt));
    }

    /// <summary>A panel stretched vertically: start-up writes its top and bottom offsets.</summary>
    private static SceneObject OptionsPanel(Scene scene, SceneObject options, string name, float x)
    {
        var panel = scene.CreateObject<RectTransform>(name, options.Transform);
        panel.Layer = Layers.UI;
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(400f, -190f);
        rect.AnchoredPosition = new Vector2(x, -35f);
        return panel;
    }

    /// <summary>
    /// Adds a button named "Btn_" and the method to the debug panel (<c>gm.rtButtons</c>, built with the pause
    /// menu), calling <paramref name="method"/> on <paramref name="target"/> when clicked and dimmed while the
    /// confirmation box shows, then lays the column out again. Returns the button.
    /// </summary>
    public static Button AddDebugButton(Scene scene, SceneObject panel, string label, Component target, string method)
    {
        var b = UiBuilder.Button(scene, "Btn_" + method, panel.Transform, label, Vector2.Zero, new Vector2(DebugButtonWidth, 0.75f * DebugButtonStep));
        b.onClick.AddPersistent(target, method);
        b.Object.AddComponent<HoverSelectorShow>().disableIfConfirmBoxIsVisible = true;
        LayOutDebugColumn(panel);
        return b;
    }

    /// <summary>
    /// The debug panel's buttons (its only children) in one column centred in the panel, in the order they were
    /// added, 80 units apart; once they no longer fit <see cref="DebugColumnHeight"/> they close up and get
    /// thinner together, so that the column keeps inside the panel.
    /// </summary>
    private static void LayOutDebugColumn(SceneObject panel)
    {
        int count = panel.Transform.ChildCount;
        float step = MathF.Min(DebugButtonStep, DebugColumnHeight / count);
        var size = new Vector2(DebugButtonWidth, 0.75f * step);
        for (int i = 0; i < count; i++)
        {
            var button = (RectTransform)panel.Transform.GetChild(i);
            button.AnchoredPosition = new Vector2(0f, step * ((count - 1) * 0.5f - i));
            button.SizeDelta = size;
            // The label covers its button.
            ((RectTransform)button.GetChild(0)).SizeDelta = size;
        }
    }
}
