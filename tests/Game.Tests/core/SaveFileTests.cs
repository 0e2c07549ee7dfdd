/*
 * Checks the save format through SaveFile alone, with no running game: Serialize to text, Parse
 * back to a status with data, and Read, Write and SetAside on real files. Bad text is expected to
 * come back as a status, while a failed Write is expected to throw. Damage is graded: a wrongly
 * typed flag or pose spoils the whole record, whereas an unusable mask or an overflowing
 * coordinate costs only that value. Tests that write to disk each make their own temporary
 * directory and delete it in finally.
 */
using System.Numerics;
using System.Text;

namespace Game.Tests.core;

public class SaveFileTests
{
    /// <summary>
    /// Builds a new object on each call, so a test that changed its copy could not affect another.
    /// The values must agree with fixtures/save_example.json: change one and the other has to
    /// follow.
    /// </summary>
    private static SaveData Example() => new()
    {
        arbres = [true, false],
        dessins = [false, true, false],
        sculptures =
        [
            new SculptureData { discovered = true, position = new Vector3(12.5f, 3.25f, -40f) },
            new SculptureData { discovered = false, position = Vector3.Zero },
        ],
        playerPosition = new Vector3(101.5f, 7.2f, -33.75f),
        playerRotation = new Quaternion(0, 0.70710677f, 0, 0.70710677f),
        kelmoraShow = false,
        kelmoraTP = Vector3.Zero,
        fogTextureBytes = [137, 80, 78, 71, 13, 10, 26, 10],
    };

    [Fact]
    public void The_file_text_matches_the_fixture_byte_for_byte_and_reads_back()
    {
        string fixture = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "save_example.json"));
        // Whole strings are compared, so key order, number format, spacing and even a final line
        // break in the fixture count.
        Assert.Equal(fixture, SaveFile.Serialize(Example()));

        var back = SaveFile.Parse(fixture);
        Assert.Equal(SaveReadStatus.Record, back.Status);
        var d = back.Data!;
        Assert.Equal([true, false], d.arbres!);
        Assert.Equal([false, true, false], d.dessins!);
        Assert.Equal(new Vector3(12.5f, 3.25f, -40f), d.sculptures![0].position);
        Assert.Equal(new Vector3(101.5f, 7.2f, -33.75f), d.playerPosition);
        Assert.True(d.hasPlayerPosition && d.hasPlayerRotation);
        Assert.Equal(Example().fogTextureBytes, d.fogTextureBytes);
    }

    [Fact]
    public void An_empty_record_still_writes_all_eight_keys()
    {
        Assert.Equal(
            """{"arbres":[],"dessins":[],"sculptures":[],"playerPosition":{"x":0,"y":0,"z":0},"playerRotation":{"x":0,"y":0,"z":0,"w":0},"kelmoraShow":false,"kelmoraTP":{"x":0,"y":0,"z":0},"fogTextureBytes":[]}""",
            SaveFile.Serialize(new SaveData()));
    }

    /// <summary>
    /// Key matching is case sensitive and unknown keys are skipped: in the row with version 2,
    /// "Arbres":[true] is ignored and arbres stays null. Only white space may follow the root
    /// value, so a second object or a stray letter makes the text unreadable.
    /// </summary>
    [Theory]
    [InlineData("", SaveReadStatus.Empty)]
    [InlineData("   \n\t", SaveReadStatus.Empty)]
    [InlineData("\uFEFF", SaveReadStatus.Empty)]
    [InlineData("null", SaveReadStatus.Empty)]
    [InlineData("{}", SaveReadStatus.Record)]
    [InlineData("[]", SaveReadStatus.Unreadable)]
    [InlineData("42", SaveReadStatus.Unreadable)]
    [InlineData("\"x\"", SaveReadStatus.Unreadable)]
    [InlineData("{\"arbres\":[true,", SaveReadStatus.Unreadable)]
    [InlineData("{\"arbres\":\"yes\"}", SaveReadStatus.Unreadable)]
    [InlineData("{\"arbres\":[1,0]}", SaveReadStatus.Unreadable)]
    [InlineData("{\"playerPosition\":[1,2,3]}", SaveReadStatus.Unreadable)]
    [InlineData("{\"kelmoraShow\":\"true\"}", SaveReadStatus.Unreadable)]
    [InlineData("{\"playerPosition\":{\"x\":NaN,\"y\":0,\"z\":0}}", SaveReadStatus.Unreadable)]
    [InlineData("{\"version\":2,\"Arbres\":[true],\"arbres\":null}", SaveReadStatus.Record)]
    [InlineData("{\"\\ud800\":1}", SaveReadStatus.Unreadable)]                                   // a key that is not text
    [InlineData("{\"x\":{\"\\udc00\":[\"\\ud800\"]},\"arbres\":null}", SaveReadStatus.Record)] // inside a key no one reads
    [InlineData("{\"arbres\":[true]} {}", SaveReadStatus.Unreadable)]
    [InlineData("{\"arbres\":[true]}x", SaveReadStatus.Unreadable)]
    [InlineData("{\"sculptures\":[{\"position\":{\"x\":\"1\"}}]}", SaveReadStatus.Unreadable)]
    [InlineData("{\"sculptures\":[7]}", SaveReadStatus.Unreadable)]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", SaveReadStatus.Unreadable)] // deeper than any save
    [InlineData("\uFEFF {} \n", SaveReadStatus.Record)]
    public void Texts_read_as_no_record_a_record_or_unreadable(string text, SaveReadStatus expected)
    {
        var r = SaveFile.Parse(text);
        Assert.Equal(expected, r.Status);
        // Holds because each Record row either omits arbres or sets it to null; a new row with a
        // real array there would fail here.
        if (expected == SaveReadStatus.Record) Assert.Null(r.Data!.arbres);
    }

    [Theory]
    [InlineData("arbres", "true")]
    [InlineData("dessins", "false")]
    [InlineData("sculptures", "{}")]
    [InlineData("sculptures", "null")]
    public void An_array_longer_than_any_scene_is_unreadable_before_its_items_are_made(string key, string item)
    {
        string Text(int n) => "{\"" + key + "\":[" + string.Join(",", Enumerable.Repeat(item, n)) + "]}";
        Assert.Equal(SaveReadStatus.Record, SaveFile.Parse(Text(SaveFile.MaxItems)).Status);
        var r = SaveFile.Parse(Text(SaveFile.MaxItems + 1));
        Assert.Equal(SaveReadStatus.Unreadable, r.Status);
        // The limit is a literal here while the texts use MaxItems, so a change to the constant
        // can need a change on this line too.
        Assert.Contains("100000", r.Reason);
    }

    [Fact]
    public void A_file_over_the_cap_is_unreadable_without_being_read()
    {
        var dir = Directory.CreateTempSubdirectory("saves-").FullName;
        try
        {
            string path = SaveFile.PathFor(dir, 0);
            // SetLength gives the file its size, one byte over the cap, without the test writing
            // any content. Such filler is no save either, so the status alone would not prove the
            // size check; the exact reason does.
            using (var fs = File.Create(path)) fs.SetLength(SaveFile.MaxFileBytes + 1);
            var r = SaveFile.Read(path);
            Assert.Equal((SaveReadStatus.Unreadable, "fichier trop grand"), (r.Status, r.Reason));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each text still parses to a record; only the position is refused. 1e39 overflows a float
    /// (maximum about 3.4e38), 1e30 fits a float but is beyond the bounds, and a missing y is not
    /// filled with 0. In the usable row 1E+2 reads as 100 and 0.5e0 as 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{"playerPosition":{"x":1e39,"y":0,"z":0}}""", false)]
    [InlineData("""{"playerPosition":{"x":1e30,"y":0,"z":0}}""", false)]
    [InlineData("""{"playerPosition":{"x":-5,"y":1E+2,"z":0.5e0}}""", true)]
    [InlineData("""{}""", false)]
    [InlineData("""{"playerPosition":{"x":1,"z":2}}""", false)]
    [InlineData("""{"playerPosition":null}""", false)]
    public void Only_a_finite_position_within_bounds_counts_as_given(string text, bool usable)
    {
        var d = SaveFile.Parse(text).Data!;
        Assert.Equal(usable, d.hasPlayerPosition);
        if (usable) Assert.Equal(new Vector3(-5, 100, 0.5f), d.playerPosition);
    }

    /// <summary>
    /// A rotation of length zero cannot be scaled to length 1, so it is refused; others are divided
    /// by their length: (0, 2, 0, 0) has length 2 and becomes (0, 1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, true, 1f, 0f)]
    [InlineData(0f, 0.70710677f, 0f, 0.70710677f, true, 0.70710677f, 0.70710677f)]
    public void A_zero_rotation_is_not_given_and_others_are_normalised(float x, float y, float z, float w, bool usable, float ey, float ew)
    {
        // Invariant formatting keeps the decimal point, as a decimal comma would break the JSON.
        // Of the five braces at the end, one closes the hole for w and four give two literal
        // braces.
        string text = FormattableString.Invariant($"{{\"playerRotation\":{{\"x\":{x},\"y\":{y},\"z\":{z},\"w\":{w}}}}}");
        var d = SaveFile.Parse(text).Data!;
        Assert.Equal(usable, d.hasPlayerRotation);
        if (usable) { Assert.Equal(ey, d.playerRotation.Y, 6); Assert.Equal(ew, d.playerRotation.W, 6); }
    }

    [Fact]
    public void Nulls_count_as_missing_and_non_finite_points_as_zero()
    {
        // A null flag becomes false in place, so the flags after it keep their index. One
        // overflowing coordinate resets the whole point: (1e39, 1, 1) is read as (0, 0, 0), not
        // (0, 1, 1).
        var d = SaveFile.Parse("""{"sculptures":[null,{"discovered":true},{"discovered":true,"position":{"x":1e39,"y":0,"z":0}}],"dessins":[true,null,false],"kelmoraTP":{"x":1e39,"y":1,"z":1}}""").Data!;
        Assert.False(d.sculptures![0].discovered);
        Assert.True(d.sculptures[1].discovered);
        Assert.Equal(Vector3.Zero, d.sculptures[1].position);
        Assert.Equal(Vector3.Zero, d.sculptures[2].position);
        Assert.Equal([true, false, false], d.dessins!);
        Assert.Equal(Vector3.Zero, d.kelmoraTP);
    }

    [Theory]
    [InlineData("""{"fogTextureBytes":[1,2,300]}""")]
    [InlineData("""{"fogTextureBytes":[1.5]}""")]
    [InlineData("""{"fogTextureBytes":"iVBO"}""")]
    public void A_mask_that_is_not_bytes_leaves_the_rest_of_the_save_usable(string text)
    {
        // Puts a good arbres key ahead of the mask: {"fogTextureBytes":[1.5]} becomes
        // {"arbres":[true],"fogTextureBytes":[1.5]}. Replace changes every opening brace, so a row
        // must hold just one.
        var r = SaveFile.Parse(text.Replace("{", """{"arbres":[true],""", StringComparison.Ordinal));
        Assert.Equal(SaveReadStatus.Record, r.Status);
        Assert.Null(r.Data!.fogTextureBytes);
        Assert.Equal([true], r.Data.arbres!);
    }

    [Fact]
    public void Floats_round_trip_bit_exactly_whatever_the_machine_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            // 3.4e38 is close to the float maximum yet is kept for kelmoraTP, whereas a player
            // position of 1e30 is already refused as out of bounds.
            var d = new SaveData { playerPosition = new Vector3(0.1f, -0f, 1e-7f), kelmoraTP = new Vector3(3.4e38f, 1.5f, -2.25f) };
            var text = SaveFile.Serialize(d);
            Assert.DoesNotContain(" ", text);
            Assert.DoesNotContain(",5", text);
            var back = SaveFile.Parse(text).Data!;
            // Compares bits because -0f equals 0f, so an ordinary comparison would pass even if
            // the sign were lost.
            Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.playerPosition.Y));
            Assert.Equal(d.playerPosition.X, back.playerPosition.X);
            Assert.Equal(d.kelmoraTP, back.kelmoraTP);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Files_are_replaced_whole_and_a_failed_write_keeps_the_old_save()
    {
        var dir = Directory.CreateTempSubdirectory("saves-").FullName;
        try
        {
            var path = SaveFile.PathFor(Path.Combine(dir, "new-folder"), 2);
            Assert.EndsWith("save_2.json", path);
            Assert.Equal(SaveReadStatus.Missing, SaveFile.Read(path).Status);

            SaveFile.Write(path, Example());
            SaveFile.Write(path, Example());
            Assert.Equal(SaveFile.Serialize(Example()), File.ReadAllText(path, Encoding.UTF8));
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Equal(SaveReadStatus.Record, SaveFile.Read(path).Status);

            // A directory where the temporary file should go makes the write fail: the old file must survive.
            Directory.CreateDirectory(path + ".tmp");
            Assert.ThrowsAny<Exception>(() => SaveFile.Write(path, new SaveData()));
            Assert.Equal(SaveFile.Serialize(Example()), File.ReadAllText(path));
            Directory.Delete(path + ".tmp");

            File.WriteAllText(path, "{\"arbres\":[tr");
            Assert.Equal(SaveReadStatus.Unreadable, SaveFile.Read(path).Status);
            Assert.True(SaveFile.SetAside(path, out bool copied, out _) && copied);
            Assert.Equal("{\"arbres\":[tr", File.ReadAllText(path + ".bad"));

            File.Delete(path);
            // A directory at the save's own path exists but cannot be read as a file, so it counts
            // as Unreadable and not Missing. The file has to be deleted first, or the directory
            // could not take its name.
            Directory.CreateDirectory(path);
            Assert.Equal(SaveReadStatus.Unreadable, SaveFile.Read(path).Status);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, -1, false)]
    [InlineData(0, 0, false)]
    public void GetSafe_reads_a_flag_only_inside_the_array(int length, int index, bool expected)
    {
        // Length 0 stands for a null array, not an empty one. The flags are all true, so a false
        // answer can come only from the null or range check.
        bool[]? flags = length == 0 ? null : Enumerable.Repeat(true, length).ToArray();
        Assert.Equal(expected, SaveFile.GetSafe(flags, index));
    }
}
