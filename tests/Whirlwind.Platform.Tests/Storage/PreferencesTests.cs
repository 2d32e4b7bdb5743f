/*
 * Checks the basic promises of the Preferences store: values outlast a restart, a corrupt file or
 * entry costs no more than it must, and neither a failed write nor a killed writer does harm. A
 * restart is played by opening a second instance on the same path, after Flush where a worker may
 * still be writing. The last test kills a real writer process again and again and inspects what it
 * left behind.
 */
using System.Diagnostics;
using System.Text.Json;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-prefs-").FullName;
    private readonly Log _log = new();

    /// <summary>
    /// Hides System.IO.File inside the class, hence the full name in the calls below.
    /// </summary>
    private string File(string name = "preferences.json") => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_absent_ints_read_zero()
    {
        var prefs = new Preferences(File(), _log, _dir);
        Assert.Equal(0, prefs.ReadInt("NPA"));
        Assert.Null(prefs.ReadString("CountryCode"));
        prefs.WriteInt("NPA", 1);
        prefs.WriteInt("BANDERA", -1);
        prefs.WriteString("CountryCode", "DE");
        // A write is left to a worker while the folder's lock is busy (a child process that another test starts holds a
        // copy of it until it runs its program); Flush waits for it, as the game does when it ends.
        prefs.Flush();

        var again = new Preferences(File(), _log, _dir);
        Assert.Equal(1, again.ReadInt("NPA"));
        Assert.Equal(-1, again.ReadInt("BANDERA"));
        Assert.Equal("DE", again.ReadString("CountryCode"));
        Assert.True(again.HasString("CountryCode"));

        // Reads the raw JSON to pin the layout on disk, with integers under "int" and texts under
        // "string"; a change of layout would cut players off from files they already have.
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File()));
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("NPA").GetInt32());
        Assert.Equal("DE", doc.RootElement.GetProperty("string").GetProperty("CountryCode").GetString());
        Assert.Equal(0, _log.WarningCount);
        Assert.Single(Directory.GetFiles(_dir)); // no temporary files left behind
    }

    /// <summary>
    /// A cut object, plain text, an array and an empty file are all treated as corrupt as a whole.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": {\"NPA\": 1")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        System.IO.File.WriteAllText(File(), content);
        var prefs = new Preferences(File(), _log, _dir);
        Assert.Equal(0, prefs.ReadInt("NPA"));
        Assert.Equal(1, _log.WarningCount);
        string aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        // The file set aside must hold the old content unchanged, so nothing is lost to the
        // player.
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        prefs.WriteInt("NPA", 1);
        prefs.Flush();
        Assert.Equal(1, new Preferences(File(), _log, _dir).ReadInt("NPA"));
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_skipped_and_the_rest_kept()
    {
        System.IO.File.WriteAllText(File(), """{"int": {"NPA": "one", "BANDERA": 1}, "string": {"CountryCode": "DE", "Other": 5}}""");
        var prefs = new Preferences(File(), _log, _dir);
        Assert.Equal(1, prefs.ReadInt("BANDERA"));
        Assert.Equal("DE", prefs.ReadString("CountryCode"));
        Assert.False(prefs.HasInt("NPA"));
        // Two entries are bad, "one" among the integers and 5 among the strings, but they share
        // one warning and one copy of the file.
        Assert.Equal(1, _log.WarningCount);
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.bad-entries-*"));
    }

    [Fact]
    public void A_write_that_fails_warns_once_and_keeps_the_values_in_memory()
    {
        // A regular file in the place of the parent folder makes each save fail, even for root,
        // whom file modes would not stop.
        string blocked = Path.Combine(_dir, "blocked");
        System.IO.File.WriteAllText(blocked, "a file where a folder should be");
        var prefs = new Preferences(Path.Combine(blocked, "preferences.json"), _log);
        prefs.WriteInt("NPA", 1);
        prefs.WriteInt("BANDERA", 1);
        Assert.Equal(1, prefs.ReadInt("NPA"));
        Assert.Equal(1, _log.WarningCount);
    }

    [Fact]
    public void Killing_the_writer_mid_write_never_leaves_a_broken_file_nor_its_temporary()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PreferencesWriter.dll");
        Assert.True(System.IO.File.Exists(writer), $"{writer} is built with the tests");
        // The fixed seed repeats the same delays of 5 to 59 ms in each run, though where in a
        // write the kill lands still varies.
        var random = new Random(7);
        for (int round = 0; round < 6; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writer, File()]) { RedirectStandardOutput = true })!;
            // Wait for the first write so the kill lands while it keeps writing.
            Assert.Equal("writing", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 60));
            child.Kill();
            // The process has to be gone before the store opens, as a temporary is cleaned only
            // when its writer no longer runs.
            child.WaitForExit();

            // A log for each round ties the warning count to that round's kill.
            var log = new Log();
            var prefs = new Preferences(File(), log, ownFolder: _dir);
            Assert.Equal(0, log.WarningCount);
            // The killed writer's temporary file is gone with it.
            Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
            Assert.True(prefs.ReadInt("counter") > 0);
            string? echo = prefs.ReadString("echo");
            // The kill may come before any echo was stored, so null is fine. A stored one starts
            // with x and ends in 20,000 times p, so a value cut short would lack its end.
            Assert.True(echo is null || (echo.StartsWith('x') && echo.EndsWith(new string('p', 20_000))), "a value was cut short");
        }
    }
}
