using System.Numerics;
using Engine;
using Engine.Media;
using Game;

namespace Backend.Tests;

/// <summary>What the player sees of the end of the game and a sculpture's scene in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameCinematicsLookTests(WindowFixture window)
{
    [SkippableFact]
    public void The_gallery_rising_its_interior_and_the_roots_scene_draw_without_errors()
    {
        string dir = Directory.CreateTempSubdirectory("estran-look-").FullName;
        try
        {
            var (host, gm) = GameInWindow.Start(window, dir);
            using var _ = host;
            var cheats = host.Scene!.FindFirst<cheatCodes>()!;
            cheats.discoverAllTrees();
            cheats.discoverAllDessins();
            cheats.discoverAllSculpt();

            // Five seconds, the fade, then half-way through the rise (the waits without drawing).
            host.Step(5 * 60 + 30 + 150);
            Assert.True(gm.kelmoraAnim!.IsPlaying("kelmora_show"));
            var rising = window.RunFrames(host.Runtime, 1);
            rising.SavePng(Path.Combine(Path.GetTempPath(), "estran-revelation.png"));
            Assert.False(rising.IsSingleColour(), "the frame is a single colour");
            host.Step(400);
            Assert.True(gm.kelmoraShow);

            // Inside, facing the north wall and its drawings.
            var body = gm.GetComponent<MiniMap>()!.player!;
            var gallery = gm.galerieKelmora!.Transform.Position;
            body.SetPositionAndRotation(gallery + new Vector3(0f, 0.25f, -3f), Quaternion.Identity);
            var inside = window.RunFrames(host.Runtime, 80); // the glow has risen
            inside.SavePng(Path.Combine(Path.GetTempPath(), "estran-galerie.png"));
            Assert.False(inside.IsSingleColour(), "the frame is a single colour");

            // Into the roots' trigger: the scene plays and gives control back.
            var roots = gm.m_Sculptures[2].sculpture!.Transform;
            body.SetPositionAndRotation(roots.Position + new Vector3(0f, 0.4f, -2.5f), Quaternion.Identity);
            host.Step(150);
            Assert.True(gm.cinematiqueSculpture);
            window.RunFrames(host.Runtime, 1).SavePng(Path.Combine(Path.GetTempPath(), "estran-racines.png"));
            host.Step(300);
            Assert.False(gm.cinematiqueSculpture);
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
