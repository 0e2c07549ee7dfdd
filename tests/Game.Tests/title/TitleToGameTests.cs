/*
 * Plays the whole round trip on one temporary data folder: choose a slot on the title, wait for
 * the game scene, save, then open a second host on the same folder and read the title again. The
 * first host is disposed before the second starts, so the progress shown can come from the disk
 * and not from live objects. The static save slot is reset at the end, as it outlives both hosts.
 */
using Engine;
using Engine.UI;
using Game.Tests.Shared;
using Scenes;

namespace Game.Tests.title;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// GameSession.saveSlot is static.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class TitleToGameTests
{
    [Fact]
    public void Choose_slot_1_play_save_and_the_next_title_shows_its_progress()
    {
        var dir = Directory.CreateTempSubdirectory("title-game-").FullName;
        try
        {
            using (var host = new HeadlessHost(dataDir: dir))
            {
                SceneList.RegisterAll(host.Runtime);
                host.Load(SceneList.Title);
                host.Step(4);
                var starter = host.Scene!.FindFirst<Starter>()!;
                starter.Slot2!.GetComponent<Button>()!.Press();   // slot 1 is the second button

                // The waits are capped, at 300 steps for the scene change and 600 for the game's
                // start-up, so a stuck load fails instead of hanging.
                Assert.True(host.StepUntil(() => host.Scene!.Name == "Jeu", 300));
                var gm = host.Scene!.FindFirst<GameManager>()!;
                Assert.True(host.StepUntil(() => !gm.isInit, 600));
                Assert.Equal(1, gm.slotSave);

                host.Step(2); // the map builds its mask on the first frame of play
                gm.SaveGame();
                Assert.True(File.Exists(SaveFile.PathFor(dir, 1)));
                Assert.False(File.Exists(SaveFile.PathFor(dir, 0)));
                Assert.Empty(host.Errors);
            }

            // The same files seen by the next run's title: slot 1 is listed as saved, the others as new.
            using var next = new HeadlessHost(dataDir: dir);
            SceneList.RegisterAll(next.Runtime);
            next.Load(SceneList.Title);
            next.Step(5);
            var title = next.Scene!.FindFirst<Starter>()!;
            var slot1 = title.GetSlot(1)!;
            Assert.True(slot1.Transform.GetChild(2).Object.IsActiveSelf);
            Assert.True(title.Slot2Delete!.IsActiveSelf);
            Assert.False(title.Slot1Delete!.IsActiveSelf);
            var saved = SaveFile.Read(SaveFile.PathFor(dir, 1)).Data!;
            // The expected value is computed from the save just read, so the test holds whatever
            // progress a fresh game has.
            Assert.Equal(Starter.Progress(saved), slot1.Transform.GetChild(2).GetChild(1).Object.GetComponent<Slider>()!.Value);
            Assert.True(saved.arbres!.Length > 0 && saved.dessins != null && saved.sculptures != null);
        }
        finally
        {
            GameSession.saveSlot = 0;
            // The second host is declared inside the try, so it is already disposed when its
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
