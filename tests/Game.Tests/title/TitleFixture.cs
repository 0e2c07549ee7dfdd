/*
 * Loads the title scene in a headless host for the title tests and reads its slots by child
 * position. The constructor resets the static save slot, lets the caller write saves into the data
 * folder, registers both scenes and then loads the title, so the saves are on disk before the
 * scene starts. Dispose closes the host and puts the slot back to 0.
 */
using Engine;
using Engine.UI;
using Scenes;

namespace Game.Tests.title;

/// <summary>The real title scene in a headless host, with a stand-in game scene at index 1.</summary>
public sealed class TitleFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Starter Starter => Host.Scene!.FindFirst<Starter>()!;

    public TitleFixture(DeviceKind device = DeviceKind.Desktop, Action<string>? prepare = null, bool gamepad = false)
    {
        GameSession.saveSlot = 0;
        Host = new HeadlessHost(device);
        prepare?.Invoke(Host.DataDir);
        Host.Register(0, TitleSceneBuilder.Build, "Titre");
        Host.Register(1, s => s.CreateObject("jeu"), "Jeu");
        if (gamepad) Engine.Input.ScriptedInputExtensions.Input(Host).Gamepad(true);
        Host.Load(0);
    }

    public static void WriteSave(string dataDir, int slot, SaveData data) => SaveFile.Write(SaveFile.PathFor(dataDir, slot), data);

    public SceneObject Slot(int i) => Starter.GetSlot(i)!;
    /// <summary>
    /// Child 1 of a slot holds its label; child 2 is the progress group, whose own child 1 is the
    /// slider.
    /// </summary>
    public string Label(int i) => Slot(i).Transform.GetChild(1).Object.GetComponent<Text>()!.text;
    public bool ShowsProgress(int i) => Slot(i).Transform.GetChild(2).Object.IsActiveSelf;
    public float ProgressValue(int i) => Slot(i).Transform.GetChild(2).GetChild(1).Object.GetComponent<Slider>()!.Value;
    /// <summary>
    /// An index other than 0 or 1 gives the third button.
    /// </summary>
    public SceneObject Delete(int i) => i switch { 0 => Starter.Slot1Delete!, 1 => Starter.Slot2Delete!, _ => Starter.Slot3Delete! };

    public void Dispose()
    {
        Host.Dispose();
        GameSession.saveSlot = 0;
    }
}
