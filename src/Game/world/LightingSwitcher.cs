using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// An authoring reminder: switching the baked lighting between platforms is done by hand in the scene's
/// lighting settings; this only says so in the log (at start and from its two operations) and changes nothing.
/// </summary>
public sealed class LightingSwitcher : Component
{
    public LightingSettings? mobileSettings;
    public LightingSettings? pcSettings;

    private const string Reminder =
        "Switch lighting OK\r\n<color=red>IMPORTANT :</color> Go to Lighting > Baked Lightmap and change Lighting Data Asset";

    protected override void OnStarted() => SetMobile();

    public void SetMobile() => Log.Info(Reminder);

    public void SetPC() => Log.Info(Reminder);
}
