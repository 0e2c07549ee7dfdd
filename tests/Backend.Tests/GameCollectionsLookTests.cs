using Engine;
using Engine.Input;
using Game;

namespace Backend.Tests;

/// <summary>What the player sees of the collections in the window: the game scene, paused on a found drawing.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameCollectionsLookTests(WindowFixture window)
{
    [SkippableFact]
    public void The_drawings_tab_opened_on_a_found_drawing_draws_without_errors()
    {
        string dir = Directory.CreateTempSubdirectory("estran-look-").FullName;
        try
        {
            var (host, gm) = GameInWindow.Start(window, dir);
            using var _ = host;
            Assert.False(gm.isInit);

            // Drawing 4 has the long commentary.
            gm.activateDessin(4);
            var shot = window.RunFrames(host.Runtime, 30);
            shot.SavePng(Path.Combine(Path.GetTempPath(), "estran-dessins.png"));

            Assert.False(shot.IsSingleColour(), "the frame is a single colour");

            // Back to the list: the catalogue with one thumbnail among the "?".
            gm.hideDessin();
            window.RunFrames(host.Runtime, 5).SavePng(Path.Combine(Path.GetTempPath(), "estran-catalogue.png"));

            // A tree opened from its catalogue: the plate, its texts and the turning copy in the viewer.
            gm.btnTree!.clickBtn();
            gm.m_Arbres[0].isDiscovered = true;
            gm.m_Arbres[0].btnTree!.GetComponent<BtnTree>()!.activateBtn();
            gm.showTreeIntoMenu(0);
            var tree = window.RunFrames(host.Runtime, 30);
            tree.SavePng(Path.Combine(Path.GetTempPath(), "estran-arbre.png"));
            Assert.False(tree.IsSingleColour(), "the frame is a single colour");

            // The focus frame around an entry, as a gamepad shows it (the window's own devices decide who is in
            // charge, so the frame is made to show here).
            gm.btnDessin!.clickBtn();
            var entry = gm.m_Dessins[4].btnDessin!;
            entry.GetComponent<HoverSelectorShow>()!.OnSelect(null);
            entry.Transform.GetChild(entry.Transform.ChildCount - 1).Object.SetActive(true);
            window.RunFrames(host.Runtime, 10).SavePng(Path.Combine(Path.GetTempPath(), "estran-focus.png"));
            // The sculptures with one found, then the map with its markers.
            gm.activateSculpt(1);
            gm.btnMenus[3]!.GetComponent<BtnMenus>()!.clickBtn();
            window.RunFrames(host.Runtime, 5).SavePng(Path.Combine(Path.GetTempPath(), "estran-sculptures.png"));
            // A walk along the coast and up the hill, so the map shows through its explored-area mask.
            var map = gm.GetComponent<MiniMap>()!;
            for (int k = 0; k <= 20; k++) map.DrawCircle(30 + k * 3, 25 + k * 2, 9);
            map.fogTexture!.WritePixels(map.pixels);
            map.fogTexture.Apply();
            gm.btnMap!.clickBtn();
            window.RunFrames(host.Runtime, 10).SavePng(Path.Combine(Path.GetTempPath(), "estran-carte.png"));
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
