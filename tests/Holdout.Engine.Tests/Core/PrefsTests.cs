/*
 * Tests that preferences persist in a data folder and survive damage to their file. Each test
 * writes through one World, or plants a bad prefs.json, and then opens a World on the same folder
 * to see what is read back. Saving goes through a temporary file that is swapped in, and a file
 * that cannot be parsed is set aside and replaced by defaults.
 */
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

public sealed class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart()
    {
        using var folder = new TempFolder();
        using (var w = new World(new WorldOptions { DataFolder = folder.Path }))
        {
            w.Prefs.SetInt("MyCharacter", 2);
            // An accented letter and quote marks check that text is encoded and escaped properly
            // on the way to disk and back.
            w.Prefs.SetString("UserName", "zoé \"quoted\"");
        }
        using var again = new World(new WorldOptions { DataFolder = folder.Path });
        Assert.Equal(2, again.Prefs.GetInt("MyCharacter"));
        Assert.Equal("zoé \"quoted\"", again.Prefs.GetString("UserName"));
        Assert.False(again.Prefs.HasKey("Other"));
        Assert.Equal(5, again.Prefs.GetInt("Other", 5));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_intact()
    {
        using var folder = new TempFolder();
        using (var w = new World(new WorldOptions { DataFolder = folder.Path }))
        {
            w.Prefs.SetInt("MyCharacter", 1);
            // Called after the temporary file is written and before it replaces the real one. The
            // exception does not reach the caller of SetInt: it ends up as an error in the log.
            w.Prefs.BeforeReplace = () => throw new IOException("power cut");
            w.Prefs.SetInt("MyCharacter", 2); // the write dies between the temporary file and the swap
            Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
        }
        using var again = new World(new WorldOptions { DataFolder = folder.Path });
        Assert.Equal(1, again.Prefs.GetInt("MyCharacter"));
    }

    /// <summary>
    /// The first two inputs are not valid JSON. The last two are, but with a string where a number
    /// belongs and a list where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"MyCharacter\": 2")]          // cut off mid-write by another program
    [InlineData("\0\0\0\0")]
    [InlineData("{\"ints\": {\"MyCharacter\": \"two\"}}")]
    [InlineData("[1, 2]")]
    public void A_corrupt_file_gives_defaults_one_log_line_and_is_kept_aside(string contents)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), contents);
        using var w = new World(new WorldOptions { DataFolder = folder.Path });
        Assert.False(w.Prefs.HasKey("MyCharacter"));
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.broken-*"));
        // The bad file is kept unchanged under its new name, so its contents can still be
        // recovered.
        Assert.Equal(contents, File.ReadAllText(aside));
        w.Prefs.SetInt("MyCharacter", 1);
        // Saving works again after the bad file was moved. The second world reads the value while
        // the first is still open, so SetInt must write at once and not wait for Dispose.
        Assert.Equal(1, new World(new WorldOptions { DataFolder = folder.Path }).Prefs.GetInt("MyCharacter"));
    }
}
