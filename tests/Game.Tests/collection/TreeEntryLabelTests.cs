/*
 * Follows a found tree from three sources to the name on its catalogue entry: the world view, a
 * debug button, and a save restored in the headset. Each case starts the real scene on its own
 * temporary save folder, checks that unfound entries show a question mark, finds the trees, steps
 * once and compares each label with its record. The first two find trees while the trees' page is
 * hidden, so the label must not depend on that page being open.
 */
using Engine;
using Engine.UI;
using Game.Tests.Shared;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.collection;

/// <summary>A tree found during play shows its name on its catalogue entry, whichever way it was found.</summary>
[Collection(ProcessStateCollection.Name)]
public class TreeEntryLabelTests
{
    public enum Path { PointedInTheWorld, DebugCommand, RestoredInTheHeadset }

    /// <summary>
    /// Reads the second child of the entry. A tree may have no entry, so callers must filter out a
    /// null btnTree first.
    /// </summary>
    private static string Label(GameManager gm, int id) => gm.m_Arbres[id].btnTree!.Transform.GetChild(1).Object.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(Path.PointedInTheWorld)]
    [InlineData(Path.DebugCommand)]
    [InlineData(Path.RestoredInTheHeadset)]
    public void A_found_trees_entry_shows_its_name(Path path)
    {
        string dir = Directory.CreateTempSubdirectory("estran-labels-").FullName;
        try
        {
            // The save is written before Start, because the scene has to find it in the folder
            // while loading.
            if (path == Path.RestoredInTheHeadset)
                SaveFile.Write(SaveFile.PathFor(dir, 1), new SaveData { arbres = [true, true, true, true, true, true] });
            var (host, gm) = Start(path == Path.RestoredInTheHeadset ? DeviceKind.Headset : DeviceKind.Desktop, dir);
            using var _ = host;
            // At least two trees must have an entry, or the filtered loops below could pass
            // without comparing a single label.
            int kinds = gm.m_Arbres.Count(t => t.btnTree != null);
            Assert.True(kinds >= 2);
            // Trees already found are skipped, so after a full restore this check may have nothing
            // left to look at and still pass.
            Assert.All(Enumerable.Range(0, gm.m_Arbres.Length).Where(i => gm.m_Arbres[i].btnTree != null && !gm.m_Arbres[i].isDiscovered),
                i => Assert.Equal("?", Label(gm, i)));

            int[] found;
            switch (path)
            {
                case Path.PointedInTheWorld:
                    // The menu is closed when the pointed tree is opened.
                    Assert.False(gm.CanvasPause!.IsActiveSelf);
                    // Stands in for pointing at a tree by writing the manager's field by name. The
                    // assertion makes a renamed field fail here, not later as a wrong label.
                    Assert.True(Members.SetField(gm, "treeId", 1));
                    gm.showTree();
                    found = [1];
                    break;
                case Path.DebugCommand:
                    // From the options page: the trees' page is hidden meanwhile.
                    gm.PauseMenu(0);
                    // The options page is opened by its tab and given a step before its debug
                    // button is pressed.
                    gm.btnMenus[4]!.GetComponent<BtnMenus>()!.clickBtn();
                    host.Step();
                    gm.rtButtons!.Transform.Find("Btn_discoverAllTrees")!.Object.GetComponent<Button>()!.Press();
                    found = Enumerable.Range(0, gm.m_Arbres.Length).ToArray();
                    break;
                default:
                    found = Enumerable.Range(0, gm.m_Arbres.Length).ToArray();
                    break;
            }
            host.Step();

            foreach (int i in found.Where(i => gm.m_Arbres[i].btnTree != null))
            {
                Assert.True(gm.m_Arbres[i].isDiscovered);
                Assert.Equal(gm.m_Arbres[i].name, Label(gm, i));
            }
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
