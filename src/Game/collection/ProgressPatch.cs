using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>On a progress slider: writes its label (a word, then the count and maximum or a percentage) and shows the bar's end caps.</summary>
public sealed class ProgressPatch : Component
{
    public SceneObject? left;
    public SceneObject? right;
    public string labelToAdd = "";
    public Text? textValue;
    private Slider? slider;
    public bool inPercent;

    protected override void OnStarted()
    {
        slider = GetComponent<Slider>();
        setValue();
    }

    /// <summary>Rewrites the label and the caps from the slider's current value and maximum.</summary>
    public void setValue()
    {
        if (slider == null) return;
        float v = slider.Value, m = slider.MaxValue;
        left?.SetActive(v != 0f);
        right?.SetActive(v != 0f);
        if (textValue == null) return;
        textValue.text = inPercent
            ? labelToAdd + " " + Percent(v, m).ToString(CultureInfo.InvariantCulture) + "%"
            : labelToAdd + " " + v.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The percentage shown for a value of a maximum: 100 when they are equal; a share of one percent or more
    /// floored; below that a quarter or less shows 1, three quarters or more 0, and the middle rounds to even.
    /// </summary>
    internal static int Percent(float v, float m)
    {
        if (v == m) return 100;
        // A zero maximum with another value cannot come from a slider (it clamps); it shows 0 rather than dividing by zero.
        if (!(v > 0f) || !(m > 0f)) return 0;
        float x = v / m * 100f;
        if (x >= 0.75f) return (int)MathF.Floor(x);
        if (x > 0.25f) return Mathx.RoundToInt(x);
        return (int)MathF.Ceiling(x);
    }
}
