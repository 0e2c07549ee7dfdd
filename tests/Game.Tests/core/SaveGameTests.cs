/*
 * Exercises saving and loading in a running game set up by HubFixture: the GM, the map with the
 * player, and a slot file in the host's data directory. A test typically plants a file through
 * prepare, brings the game up, calls SaveGame, LoadGame or the apply methods, then checks the
 * file, the log or the notice box. SaveGame is refused until start-up is over and the map has
 * built its mask, so Ready() or enough steps must come first. An old file that was unreadable or
 * only partly usable must be copied to .bad before the first save replaces it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; a class moved out of it
/// loses that.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class SaveGameTests
{
    /// <summary>
    /// Writes the text as it stands, not through SaveFile.Write, so a test can plant a damaged
    /// save.
    /// </summary>
    private static void Write(string dir, int slot, string text) => File.WriteAllText(SaveFile.PathFor(dir, slot), text);

    [Fact]
    public void A_round_trip_keeps_the_sizes_the_flags_the_pose_and_the_mask()
    {
        using var f = new HubFixture(slot: 1);
        f.Collections(10, 40, 7);
        f.Ready();
        f.GM.m_Arbres[3].isDiscovered = true;
        f.GM.m_Dessins[39].isDiscovered = true;
        f.GM.m_Sculptures[6] = f.GM.m_Sculptures[6] with { isDiscovered = true, teleporterCollider = new Vector3(12.5f, 3.25f, -40f) };
        f.GM.kelmoraTP = new Vector3(1f, 2f, 3f);
        var body = f.Map.player!;
        body.Position = new Vector3(101.5f, 7.2f, 33.75f);
        body.Rotation = Rotations.Yaw(120f);
        f.Host.Step(); // the map reveals around the new place
        f.GM.isSaved = false;

        f.GM.SaveGame();

        Assert.True(f.GM.isSaved);
        Assert.True(f.Host.LogCapture.Contains("Sauvegardé : " + f.SavePath, LogLevel.Info));
        string text = File.ReadAllText(f.SavePath);
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith("{\"arbres\":[", text);
        Assert.Contains("\"fogTextureBytes\":[137,80,78,71,13,10,26,10,", text);
        Assert.False(File.Exists(SaveFile.PathFor(f.Host.DataDir, 0)));

        var saved = SaveFile.Read(f.SavePath).Data!;
        Assert.Equal(10, saved.arbres!.Length);
        Assert.Equal(40, saved.dessins!.Length);
        Assert.Equal(7, saved.sculptures!.Length);
        Assert.True(saved.arbres[3] && saved.dessins[39] && saved.sculptures[6].discovered);
        Assert.Equal(new Vector3(12.5f, 3.25f, -40f), saved.sculptures[6].position);

        // The next start on the same slot: the pose comes back, and so does the explored area.
        using var next = new HubFixture(slot: 1, prepare: dir => File.Copy(f.SavePath, SaveFile.PathFor(dir, 1)));
        next.Host.Step();
        var loaded = next.GM.LoadGame()!;
        next.GM.ApplySavedPose(loaded);
        // The mask is handed over before isInit is cleared, because the map builds its own mask in
        // a step after start-up ends.
        next.GM.HandSavedMaskToMap(loaded);
        Assert.Equal(new Vector3(101.5f, 7.2f, 33.75f), next.Map.player!.Position);
        Assert.Equal(120f, next.Map.player.Rotation.YawDegrees(), 3);
        next.GM.isInit = false;
        next.Host.Step();
        // Compares which pixels are explored, not their exact values. Two wholly unexplored maps
        // would also match, hence the check on the next line.
        Assert.Equal(f.Map.pixels.Select(p => p == MiniMap.Explored), next.Map.pixels.Select(p => p == MiniMap.Explored));
        Assert.Contains(next.Map.pixels, p => p == MiniMap.Explored);
    }

    [Fact]
    public void Saving_twice_writes_the_same_file_and_shows_the_notice_each_time_with_one_ok_listener()
    {
        using var f = new HubFixture();
        f.Collections(2, 3, 1);
        f.Ready();
        f.GM.SaveGame();
        string first = File.ReadAllText(f.SavePath);
        f.GM.closeConfirm(null);
        f.GM.SaveGame();
        Assert.Equal(first, File.ReadAllText(f.SavePath));
        Assert.True(f.GM.confirmBox!.IsActiveSelf);
        Assert.Equal("Partie sauvegardée !", f.GM.confirmBoxText!.text);
        Assert.False(f.GM.confirmOui!.IsActiveSelf);
        Assert.False(f.GM.confirmNon!.IsActiveSelf);
        Assert.True(f.GM.confirmOk!.IsActiveSelf);
        var ok = f.GM.confirmOk.GetComponent<Button>()!;
        // Both saves show the notice through this same button; a listener left over from the first
        // would make the count 2 and run the handler twice per press.
        Assert.Equal(1, ok.onClick.RuntimeListenerCount);
        ok.Press();
        Assert.False(f.GM.confirmBox.IsActiveSelf);
    }

    [Fact]
    public void A_save_during_start_up_or_before_the_mask_exists_is_refused_and_touches_nothing()
    {
        using var f = new HubFixture(prepare: dir => Write(dir, 0, "{\"arbres\":[true]}"));
        f.Host.Step();
        f.GM.isSaved = false;
        f.GM.SaveGame(); // still starting up
        f.GM.isInit = false;
        f.GM.SaveGame(); // start-up over, but the map has not built its mask yet
        Assert.Equal("{\"arbres\":[true]}", File.ReadAllText(f.SavePath));
        Assert.False(f.GM.isSaved);
        // One warning for each refusal: the first for isInit, the second for the missing mask. The
        // file, isSaved and the notice text are all left as they were.
        Assert.Equal(2, f.Host.LogCapture.Messages(LogLevel.Warning).Count(m => m.StartsWith("Sauvegarde refusée")));
        Assert.Equal("", f.GM.confirmBoxText!.text);
    }

    [Fact]
    public void A_failed_write_logs_an_error_shows_the_failure_notice_and_keeps_the_old_file()
    {
        using var f = new HubFixture(slot: 2, prepare: dir => Write(dir, 2, "{\"arbres\":[true]}"));
        f.Ready();
        Directory.CreateDirectory(f.SavePath + ".tmp"); // the temporary file cannot be created
        f.GM.isSaved = false;
        f.GM.SaveGame();
        Assert.False(f.GM.isSaved);
        Assert.Equal("{\"arbres\":[true]}", File.ReadAllText(f.SavePath));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Échec de la sauvegarde : " + f.SavePath));
        Assert.Equal("Échec de la sauvegarde !", f.GM.confirmBoxText!.text);
        Assert.True(f.GM.confirmOk!.IsActiveSelf);
        Assert.DoesNotContain(f.Host.Log, e => e.Message.StartsWith("Sauvegardé"));
    }

    [Theory]
    [InlineData("{\"arbres\":[tr")]
    [InlineData("[]")]
    [InlineData("{\"playerPosition\":[1,2,3]}")]
    [InlineData("{\"playerPosition\":{\"x\":NaN,\"y\":0,\"z\":0}}")]
    public void An_unreadable_file_starts_the_slot_new_and_is_copied_aside_before_the_first_save(string text)
    {
        using var f = new HubFixture(slot: 1, prepare: dir => Write(dir, 1, text));
        f.Ready();
        Assert.Null(f.GM.LoadGame());
        Assert.Contains(f.Host.LogCapture.Messages(LogLevel.Warning), m => m.StartsWith("Sauvegarde illisible (slot 1) : " + f.SavePath));
        // Reading leaves the damaged file in place; SaveGame makes the copy. A player who quits
        // without saving still has the file as it was.
        Assert.Equal(text, File.ReadAllText(f.SavePath));

        f.GM.SaveGame();
        Assert.Equal(text, File.ReadAllText(f.SavePath + ".bad"));
        Assert.True(SaveFile.Read(f.SavePath).HasRecord);

        // Later saves replace the new file only; the copy stays as it was.
        f.GM.kelmoraShow = true;
        f.GM.SaveGame();
        Assert.Equal(text, File.ReadAllText(f.SavePath + ".bad"));
    }

    /// <summary>
    /// Pairs each save with whether it must be copied aside. It is whole only if position, rotation
    /// and mask are all usable; whatever could not be used would be lost when the next save
    /// overwrites the file, so the old text is kept.
    /// </summary>
    public static TheoryData<string, bool> PartlyUsableSaves()
    {
        // 4 by 4 pixels at 4 bytes each make the 64 bytes; the encoded picture is then joined into
        // a JSON array of numbers.
        string mask = "[" + string.Join(",", Png.Encode(4, 4, new byte[64])) + "]";
        const string pose = "\"playerPosition\":{\"x\":10,\"y\":5,\"z\":20},\"playerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}";
        return new TheoryData<string, bool>
        {
            { "{\"arbres\":[true]," + pose + ",\"fogTextureBytes\":" + mask + "}", false },          // whole: nothing to keep
            { "{\"arbres\":[true]}", true },                                                          // no pose, no mask
            { "{\"arbres\":[true]," + pose + ",\"fogTextureBytes\":[1,2,300]}", true },               // the mask is not bytes
            { "{\"arbres\":[true]," + pose + ",\"fogTextureBytes\":[137,80,78,71]}", true },          // nor a picture
            { "{\"arbres\":[true],\"playerPosition\":{\"x\":10,\"y\":5,\"z\":20},\"fogTextureBytes\":" + mask + "}", true }, // no rotation
        };
    }

    [Theory]
    [MemberData(nameof(PartlyUsableSaves))]
    public void A_save_taken_only_in_part_is_played_and_copied_aside_before_the_first_save_replaces_it(string text, bool keptAside)
    {
        using var f = new HubFixture(slot: 1, prepare: dir => Write(dir, 1, text), configure: gm => HubFixture.AddTrees(gm, [1]));
        // Lets the ordinary start-up run to its end, as the restored tree flag is part of what is
        // tested. The extra step below gives the map its chance to build the mask, without which
        // SaveGame would refuse.
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        f.Host.Step();
        Assert.True(f.GM.m_Arbres[0].isDiscovered); // what the file gave is played

        f.GM.SaveGame();
        Assert.Equal(keptAside, File.Exists(f.SavePath + ".bad"));
        if (keptAside)
        {
            Assert.Equal(text, File.ReadAllText(f.SavePath + ".bad"));
            Assert.True(f.Host.LogCapture.Contains("Ancienne sauvegarde gardée : " + f.SavePath + ".bad", LogLevel.Warning));
        }
        Assert.True(SaveFile.Read(f.SavePath).Data!.arbres![0]);

        // The next save has nothing more to keep: the copy stays as it was.
        File.WriteAllText(f.SavePath + ".bad", "copie");
        // The marker text just written stands in place of any copy: if this save set the file
        // aside again, it would overwrite the marker with save text.
        f.GM.SaveGame();
        Assert.Equal("copie", File.ReadAllText(f.SavePath + ".bad"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    [InlineData("\uFEFF")]
    [InlineData("null")]
    public void Files_with_no_record_give_a_new_game_quietly(string text)
    {
        using var f = new HubFixture(prepare: dir => Write(dir, 0, text));
        f.Ready();
        Assert.Null(f.GM.LoadGame());
        // A file with no record holds nothing worth keeping, so unlike a damaged one it causes
        // neither a warning here nor a .bad copy on the first save.
        Assert.Empty(f.Host.LogCapture.Messages(LogLevel.Warning));
        f.GM.SaveGame();
        Assert.False(File.Exists(f.SavePath + ".bad"));
    }

    [Fact]
    public void Flags_of_tree_kinds_absent_from_the_terrain_are_carried_into_the_next_save()
    {
        using var f = new HubFixture(prepare: dir => Write(dir, 0, "{\"arbres\":[true,true,false,true]}"));
        f.Collections(4, 0, 0, absentKinds: [1, 2]);
        f.Ready();
        f.GM.LoadGame();
        // Kind 0 has an entry but was not restored in play (as if rediscovery were pending); kinds 1 and 2 are absent.
        f.GM.m_Arbres[3].isDiscovered = true;
        f.GM.m_Arbres[2].isDiscovered = false;
        f.GM.SaveGame();
        // Kinds present on the terrain are written from memory and absent ones from the old file.
        // Index 0: file true, memory false, gives false. Indexes 1 and 2 are absent and keep the
        // file's true and false. Index 3 is true in memory.
        Assert.Equal(new[] { false, true, false, true }, SaveFile.Read(f.SavePath).Data!.arbres);
    }

    [Fact]
    public void A_non_finite_pose_or_point_in_memory_is_saved_as_the_start_pose_or_zero_with_warnings()
    {
        using var f = new HubFixture();
        f.Collections(0, 0, 2);
        f.Ready();
        f.Map.player!.Position = new Vector3(float.NaN, 1f, 1f);
        f.GM.m_Sculptures[1].teleporterCollider = new Vector3(float.PositiveInfinity, 0f, 0f);
        f.GM.kelmoraTP = new Vector3(0f, float.NaN, 0f);
        // Parse rejects a whole text that has NaN in a position, so writing such values as they
        // are could cost the player the entire save. Instead the position falls back to the start
        // position and each bad point to zero, with one warning apiece, and the save still
        // succeeds.
        f.GM.SaveGame();
        var saved = SaveFile.Read(f.SavePath).Data!;
        Assert.Equal(HubFixture.StartPosition, saved.playerPosition);
        Assert.Equal(Vector3.Zero, saved.sculptures![1].position);
        Assert.Equal(Vector3.Zero, saved.kelmoraTP);
        Assert.Equal(3, f.Host.LogCapture.Messages(LogLevel.Warning).Count());
        Assert.True(f.GM.isSaved);
    }

    /// <summary>
    /// {} gives neither part, 1e39 overflows a float, a rotation of four zeros cannot be
    /// normalised, and one without w is incomplete. A usable rotation need not have length 1: (0,
    /// 2, 0, 0) is scaled to (0, 1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData("{}", false, false)]
    [InlineData("{\"playerPosition\":{\"x\":1e39,\"y\":0,\"z\":0},\"playerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}", false, false)]
    [InlineData("{\"playerPosition\":{\"x\":10,\"y\":5,\"z\":20},\"playerRotation\":{\"x\":0,\"y\":2,\"z\":0,\"w\":0}}", true, true)]
    [InlineData("{\"playerRotation\":{\"x\":0,\"y\":1,\"z\":0}}", false, false)]
    public void A_pose_the_file_does_not_give_usably_keeps_the_scene_pose_for_that_part(string text, bool position, bool rotation)
    {
        using var f = new HubFixture(prepare: dir => Write(dir, 0, text));
        f.Host.Step();
        var save = f.GM.LoadGame()!;
        f.GM.ApplySavedPose(save);
        var body = f.Map.player!;
        Assert.Equal(position ? new Vector3(10f, 5f, 20f) : HubFixture.StartPosition, body.Position);
        if (rotation) Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), body.Rotation); // normalised: a half turn
        else Assert.Equal(Rotations.Yaw(30f), body.Rotation);
        // One warning for each part that falls back, so {} gives two and the usable row none. The
        // exact count also shows that loading itself adds no warning.
        int warnings = (position ? 0 : 1) + (rotation ? 0 : 1);
        Assert.Equal(warnings, f.Host.LogCapture.Messages(LogLevel.Warning).Count());
    }

    /// <summary>
    /// None of these stops the rest of the save from loading, as LoadGame still returns a record.
    /// The 300 in the second row is above 255 and so no byte; the last row holds only valid byte
    /// values and is still no decodable picture.
    /// </summary>
    [Theory]
    [InlineData("{\"fogTextureBytes\":[]}")]
    [InlineData("{\"fogTextureBytes\":[1,2,300]}")]
    [InlineData("{\"fogTextureBytes\":\"iVBO\"}")]
    [InlineData("{\"fogTextureBytes\":[137,80,78,71,13,10,26,10,0,0,0,13,73,72,68,82,0,1,134,160,0,1,134,160,8,6,0,0,0]}")]
    public void A_mask_that_does_not_decode_leaves_the_map_unexplored_with_a_warning(string text)
    {
        using var f = new HubFixture(prepare: dir => Write(dir, 0, text));
        f.Host.Step();
        var save = f.GM.LoadGame()!;
        f.GM.HandSavedMaskToMap(save);
        Assert.Null(f.Map.fogTextureToLoad);
        Assert.True(f.Host.LogCapture.Contains("Masque de carte illisible", LogLevel.Warning));
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, false)]
    [InlineData(3, -1, false)]
    public void GetSafe_reads_only_inside_the_array(int length, int index, bool expected)
    {
        using var f = new HubFixture();
        // For length 3 the array is [true, false, false], so index 2 reads a real false, while 3
        // and -1 give false because they are outside it.
        Assert.Equal(expected, f.GM.GetSafe(Enumerable.Range(0, length).Select(i => i == 0).ToArray(), index));
        Assert.False(f.GM.GetSafe(null, 0));
    }
}
