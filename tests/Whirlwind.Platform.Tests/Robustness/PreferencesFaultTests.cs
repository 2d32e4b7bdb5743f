using System.Text;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Robustness;

/// <summary>
/// The preferences store when the file system lets it down: it goes on in memory, warns once, and loses no value it
/// held or that was stored before. (A full disk and a read-only folder are tried on the real game, in the desktop tests.)
/// </summary>
public sealed class PreferencesFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-prefs-fault-").FullName;
    private readonly Log _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>A file as the store writes it, with values of both kinds.</summary>
    private byte[] StoredFile()
    {
        var prefs = new Preferences(PrefsFile, new Log(), _dir);
        prefs.WriteInt("NPA", 1);
        prefs.WriteInt("BANDERA", 1);
        prefs.WriteString("CountryCode", "DE");
        prefs.WriteString("Motto", "Sturm und Drang");
        // A write is left to a worker while the folder's lock is busy (a child process that another test starts holds a
        // copy of it until it runs its program); Flush waits for it, as the game does when it ends.
        prefs.Flush();
        byte[] bytes = File.ReadAllBytes(PrefsFile);
        File.Delete(PrefsFile);
        return bytes;
    }

    [Fact]
    public void A_missing_config_folder_is_made_by_the_first_write()
    {
        string deep = Path.Combine(_dir, "home", ".config", "whirlwind", "preferences.json");
        var prefs = new Preferences(deep, _log);
        Assert.Equal(0, prefs.ReadInt("NPA"));
        prefs.WriteInt("NPA", 1);
        prefs.Flush();

        Assert.Equal(1, new Preferences(deep, _log).ReadInt("NPA"));
        Assert.Equal(0, _log.WarningCount);
    }

    public static TheoryData<string> UnwritablePlaces => new()
    {
        // procfs takes no new entries from anyone, root included: the folder can never be made.
        $"/proc/self/whirlwind-{Guid.NewGuid():N}/preferences.json",
        // An existing folder where the file should be: it can be read (as nothing) but never replaced.
        "{dir}",
    };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void Where_nothing_can_be_written_every_value_stays_in_memory_with_one_warning(string place)
    {
        string path = place == "{dir}" ? _dir : place;
        var prefs = new Preferences(path, _log);
        for (int i = 0; i < 20; i++)
        {
            prefs.WriteInt("NPA", i);
            prefs.WriteString("CountryCode", "C" + i);
        }

        Assert.Equal((19, "C19"), (prefs.ReadInt("NPA"), prefs.ReadString("CountryCode")));
        string warning = Assert.Single(_log.Recent());
        Assert.StartsWith(Log.WarningPrefix + "Preferences could not be saved to " + path, warning);
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_set_aside_whole_and_the_next_write_starts_a_good_one()
    {
        byte[] whole = StoredFile();
        for (int length = 0; length < whole.Length; length++)
        {
            byte[] cut = whole[..length];
            File.WriteAllBytes(PrefsFile, cut);
            var log = new Log();
            var prefs = new Preferences(PrefsFile, log, _dir);

            Assert.Equal(1, log.WarningCount);
            Assert.False(prefs.HasInt("NPA") || prefs.HasString("CountryCode"), $"cut at {length}: a value was made up");
            string aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
            Assert.Equal(cut, File.ReadAllBytes(aside));

            prefs.WriteString("CountryCode", "FR");
            prefs.Flush();
            Assert.Equal("FR", new Preferences(PrefsFile, log, _dir).ReadString("CountryCode"));
            Assert.Equal(1, log.WarningCount);
            Assert.Equal(cut, File.ReadAllBytes(aside));
            File.Delete(aside);
        }
    }

    [Theory]
    [InlineData("""{"int": {"NPA": "1", "BANDERA": 1}, "string": {"CountryCode": "DE"}}""")]
    [InlineData("""{"int": {"NPA": 1.5, "BANDERA": 1}, "string": {"CountryCode": "DE"}}""")]
    [InlineData("""{"int": {"NPA": 3000000000, "BANDERA": 1}, "string": {"CountryCode": "DE"}}""")]
    [InlineData("""{"int": {"NPA": null, "BANDERA": 1}, "string": {"CountryCode": "DE", "Other": 5}}""")]
    [InlineData("""{"int": {"BANDERA": 1, "NPA": [1]}, "string": {"CountryCode": "DE", "Flag": {"x": 1}}}""")]
    public void Entries_of_the_wrong_type_are_skipped_and_everything_else_survives_later_writes(string file)
    {
        File.WriteAllText(PrefsFile, file);
        var prefs = new Preferences(PrefsFile, _log, _dir);
        Assert.Equal((1, "DE", false), (prefs.ReadInt("BANDERA"), prefs.ReadString("CountryCode"), prefs.HasInt("NPA")));
        Assert.Equal(1, _log.WarningCount);

        prefs.WriteInt("NPA", 0);
        var again = new Preferences(PrefsFile, _log, _dir);
        Assert.Equal((1, "DE", 0), (again.ReadInt("BANDERA"), again.ReadString("CountryCode"), again.ReadInt("NPA")));
        // The skipped entries are not gone either: the original file is kept beside the new one.
        string copy = Assert.Single(Directory.GetFiles(_dir, "preferences.json.bad-entries-*"));
        Assert.Equal(file, File.ReadAllText(copy, Encoding.UTF8));
        Assert.Equal(1, _log.WarningCount);
    }
}
