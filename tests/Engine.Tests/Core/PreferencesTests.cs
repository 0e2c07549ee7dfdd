/*
 * Covers how the preferences store copes with bad input and failed writes. Each test puts
 * something at prefs.json, opens a Preferences on it, which reads the file in its constructor, and
 * then checks the values, the log entries and the files left beside it. A file that cannot be used
 * is copied to a .bad name with one warning and the store starts empty. Saving reports failure by
 * its return value instead of throwing.
 */
using System.Text;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cases are a repeated key, a lone surrogate in a key and in a value, a second object
    /// after the first, broken syntax, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""{"\ud800":1}""")]
    [InlineData("""{"QualityLevel":"\ud800"}""")]
    [InlineData("""{"QualityLevel":2} {"b":1}""")]
    [InlineData("""{ not json""")]
    [InlineData("""[1,2]""")]
    [InlineData("""42""")]
    public void A_file_that_cannot_be_read_whole_reads_as_empty_with_one_warning_and_a_copy(string text)
    {
        File.WriteAllText(PrefsPath, text, new UTF8Encoding(false));
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        // The logger must have its sink before this line, since reading and warning both happen in
        // the constructor.
        var prefs = new Preferences(PrefsPath, logger);

        // Nothing is salvaged: a QualityLevel of 2 that stands before the stray second object is
        // dropped as well.
        Assert.False(prefs.HasKey("QualityLevel") || prefs.HasKey("a") || prefs.HasKey("b"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Préférences illisibles (", warning.Message);
        Assert.EndsWith(PrefsPath + ".bad", warning.Message);
        // The copy holds the same text as the file, so the player's data can still be recovered by
        // hand.
        Assert.Equal(text, File.ReadAllText(PrefsPath + ".bad"));

        // The next save writes a sound file over it; the copy stays.
        prefs.SetInt("QualityLevel", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("QualityLevel"));
        Assert.Equal(text, File.ReadAllText(PrefsPath + ".bad"));
    }

    [Fact]
    public void A_file_over_the_cap_is_set_aside_unread_and_an_empty_one_is_simply_empty()
    {
        // The quotes, braces and key add 8 ASCII characters, so the file is 8 bytes over the cap,
        // and its length in characters equals its length in bytes.
        var big = "{\"a\":\"" + new string('x', (int)Preferences.MaxFileBytes) + "\"}";
        File.WriteAllText(PrefsPath, big);
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        Assert.False(new Preferences(PrefsPath, logger).HasKey("a"));
        Assert.Single(log.Entries);
        // The cap limits what is read, not what is kept: the copy has the full length.
        Assert.Equal(big.Length, new FileInfo(PrefsPath + ".bad").Length);

        // Without this the copy from the first half would still be there and the last check would
        // fail.
        File.Delete(PrefsPath + ".bad");
        log.Clear();
        // Blank text counts as empty rather than as broken JSON, so there is neither a warning nor
        // a copy.
        File.WriteAllText(PrefsPath, " \n");
        Assert.False(new Preferences(PrefsPath, logger).HasKey("a"));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(PrefsPath + ".bad"));
    }

    [Fact]
    public void Lone_surrogates_set_by_the_game_are_saved_as_replacement_characters_and_other_values_are_kept()
    {
        File.WriteAllText(PrefsPath, """{"QualityInitialized":true,"vieux":{"x":[1,"\ud800"]},"gros":1e400}""");
        var prefs = new Preferences(PrefsPath);
        Assert.True(prefs.HasKey("QualityInitialized") && prefs.HasKey("vieux") && prefs.HasKey("gros"));
        Assert.Equal(7, prefs.GetInt("QualityInitialized", 7)); // present, but no number
        // Here the compiler turns the escape into a real lone surrogate, which UTF-8 cannot
        // encode. It is saved as U+FFFD, in values and in keys alike.
        prefs.SetString("nom", "a\ud800b");
        prefs.SetInt("\udc00", 3);

        Assert.True(prefs.Save());

        var back = new Preferences(PrefsPath);
        Assert.Equal("a\uFFFDb", back.GetString("nom"));
        Assert.Equal(3, back.GetInt("\uFFFD"));
        Assert.True(back.HasKey("QualityInitialized"));
        Assert.Contains("""{"x":[1,"\ud800"]}""", File.ReadAllText(PrefsPath)); // kept as it was read
    }

    [Fact]
    public void A_save_that_cannot_be_written_returns_false_with_a_warning_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(PrefsPath); // a folder where the file should be
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var prefs = new Preferences(PrefsPath, logger);
        // Opening a folder as a file may log something of its own; clearing that lets the Single
        // check below count the save alone.
        log.Clear();
        prefs.SetInt("QualityLevel", 2);

        Assert.False(prefs.Save());
        Assert.StartsWith("Préférences non enregistrées : ", Assert.Single(log.Entries).Message);
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        // Told that the folder cannot be written, it says nothing more.
        log.Clear();
        // The option silences only the message: Save still returns false.
        Assert.False(new Preferences(PrefsPath, logger, reportSaveFailures: false).Save());
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Préférences non enregistrées", StringComparison.Ordinal));
    }
}
