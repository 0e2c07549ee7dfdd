using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// The sliders of the options page: the four volumes on the volume panel and the quality level on the quality
/// panel. Rows are anchored at fractions of their panel's height, so they spread over whatever height start-up
/// and the window give the panel.
/// </summary>
public static partial class GameSceneBuilder
{
    private const float SliderWidth = 320f;
    private const float SliderHeight = 26f;

    /// <summary>The desktop quality levels the quality slider spans (low, medium, high).</summary>
    private static readonly string[] QualityLabels = ["Basse", "Moyenne", "Haute"];

    private static void BuildSettingsSliders(Scene scene, GameManager gm)
    {
        if (gm.rtVolume is { } volumes)
        {
            SettingsTitle(scene, volumes, "Volumes");
            (string Label, remoteSlider.setVariable Var)[] rows =
            [
                ("Volume général", remoteSlider.setVariable.VolumeGlobal),
                ("Effets sonores", remoteSlider.setVariable.VolumeFx),
                ("Ambiance", remoteSlider.setVariable.VolumeAmbiant),
                ("Commentaires des dessins", remoteSlider.setVariable.VolumeClips),
            ];
            for (int i = 0; i < rows.Length; i++)
            {
                var s = SettingsSlider(scene, gm, volumes, "Curseur_" + rows[i].Var, rows[i].Label, 0.78f - 0.19f * i, rows[i].Var);
                s.MinValue = 0f;
                s.MaxValue = 1f;
                // Shown at the hub's volume from the first time the page opens; the binding keeps it in step from then on.
                s.SetValueWithoutNotify(s.GetComponent<remoteSlider>()!.getValueFromVar());
            }
        }

        if (gm.rtQuality is { } quality)
        {
            SettingsTitle(scene, quality, "Qualité");
            var s = SettingsSlider(scene, gm, quality, "Curseur_Qualite", "Niveau de qualité", 0.78f, remoteSlider.setVariable.QualityLevel);
            s.MinValue = 0f;
            s.MaxValue = QualityLabels.Length - 1;
            // Not whole numbers: a drag to 2.7 reaches the binding as 2.7 and gives level 2. The gamepad steps by
            // whole levels, or a step up would be truncated back to the level it left.
            s.moveStep = 1f;
            s.SetValueWithoutNotify(scene.Runtime.Quality().Level);
            var ticks = s.Transform.Parent!;
            // Under the handle's place for each level; the end labels start or end there, so they keep inside the panel.
            const float labelWidth = 110f;
            for (int i = 0; i < QualityLabels.Length; i++)
            {
                float at = (i / (float)(QualityLabels.Length - 1) - 0.5f) * SliderWidth;
                bool first = i == 0, last = i == QualityLabels.Length - 1;
                float x = first ? at + labelWidth / 2f : last ? at - labelWidth / 2f : at;
                var align = first ? TextAnchor.MiddleLeft : last ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
                UiBuilder.Text(scene, "Niveau_" + i, ticks, QualityLabels[i], new Vector2(x, -46f), new Vector2(labelWidth, 30f), 20f, align);
            }
        }
    }

    private static void SettingsTitle(Scene scene, SceneObject panel, string title)
    {
        var t = UiBuilder.Text(scene, "Titre", panel.Transform, title, new Vector2(0f, -30f), new Vector2(360f, 44f), 30f);
        Anchor(t.Object, 1f);
    }

    /// <summary>
    /// A row at a fraction of the panel's height: a label above a slider with a track, a fill and a handle,
    /// bound to a variable, with the focus frame for the gamepad.
    /// </summary>
    private static Slider SettingsSlider(Scene scene, GameManager gm, SceneObject panel, string name, string label,
        float heightFraction, remoteSlider.setVariable variable)
    {
        var row = UiBuilder.Rect(scene, "Ligne_" + name, panel.Transform, Vector2.Zero, new Vector2(SliderWidth + 40f, 90f));
        Anchor(row, heightFraction);
        UiBuilder.Text(scene, "Libelle", row.Transform, label, new Vector2(0f, 22f), new Vector2(SliderWidth + 40f, 34f), 22f);

        var o = UiBuilder.Rect(scene, name, row.Transform, new Vector2(0f, -12f), new Vector2(SliderWidth, SliderHeight));
        var track = UiBuilder.Image(o, new Color(0f, 0f, 0f, 0.5f));
        var fillArea = UiBuilder.Fill(scene, "Zone_Remplissage", o.Transform);
        var fill = UiBuilder.Fill(scene, "Remplissage", fillArea.Transform);
        UiBuilder.Image(fill, new Color(0.93f, 0.91f, 0.84f, 0.9f), raycastTarget: false);
        var handleArea = UiBuilder.Fill(scene, "Zone_Poignee", o.Transform);
        var handle = UiBuilder.Rect(scene, "Poignee", handleArea.Transform, Vector2.Zero, new Vector2(22f, 14f));
        UiBuilder.Image(handle, Color.White, raycastTarget: false);

        var s = o.AddComponent<Slider>();
        s.fillRect = (RectTransform)fill.Transform;
        s.handleRect = (RectTransform)handle.Transform;
        s.targetGraphic = track;
        var remote = o.AddComponent<remoteSlider>();
        remote.GM = gm;
        remote.varForSlider = variable;
        s.onValueChanged.AddPersistentNoArgument(remote, nameof(remoteSlider.setValueFromVar));
        o.AddComponent<HoverSelectorShow>().disableIfConfirmBoxIsVisible = true;
        return s;
    }

    /// <summary>Centred across the panel, at a fraction of its height from the bottom.</summary>
    private static void Anchor(SceneObject o, float heightFraction)
    {
        var r = (RectTransform)o.Transform;
        r.AnchorMin = new Vector2(0.5f, heightFraction);
        r.AnchorMax = new Vector2(0.5f, heightFraction);
    }
}
