/*
 * Puts the preferences store, and in places the player settings, through sharing, odd paths and
 * leftovers on a real Unix file system. A typical test prepares the folder, opens a Preferences on
 * it, writes, and opens a second instance on the same path, because a new instance shows what
 * reached the disk and not what the first holds in memory. A worker may finish a write later, so
 * several tests call Flush or poll before they look at the file. The tests with several processes
 * start the PreferencesWriter program and steer it through its standard input and output.
 */
using System.Diagnostics;
using System.Text;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

/// <summary>
/// The preferences file where others touch it too: a second game on the same file, a link, a FIFO or device in its
/// place, an oversized file, temporaries of a killed writer. Real files and real processes throughout.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // FIFOs, device nodes, file modes
public sealed class FileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder and log start empty
    /// and the warning counts below belong to one case alone.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-file-safety-").FullName;
    private readonly Log _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// A non-zero exit code fails the test with the program's own error text, so a setup step that
    /// failed is not mistaken for a fault of the store.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var child = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"{program} {string.Join(' ', args)}: {child.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Each row is a script of writes parted by "; ", each made of game, key and value, followed by
    /// the key=value pairs that a later start must read.
    /// </summary>
    public static TheoryData<string, string[]> TwoGames => new()
    {
        // Each game writes keys the other never touches: both survive.
        { "A BANDERA 1; B NPA 1", ["BANDERA=1", "NPA=1"] },
        // A consent choice made in B outlives A's later write of another key, though A wrote NPA before it.
        { "A NPA 0; B NPA 1; A CountryCode DE", ["NPA=1", "CountryCode=DE"] },
        // The same key: the later write wins, whichever game it comes from.
        { "B NPA 1; A NPA 0", ["NPA=0"] },
    };

    [Theory]
    [MemberData(nameof(TwoGames))]
    public void Two_games_on_one_file_keep_each_others_values(string writes, string[] expected)
    {
        // Both stores are opened before the first write, so neither has loaded anything of the
        // other's. Values of both can end up in the file only if a write takes in what is on disk
        // by then.
        var games = new Dictionary<char, Preferences> { ['A'] = new(PrefsFile, _log), ['B'] = new(PrefsFile, _log) };
        foreach (string write in writes.Split("; "))
        {
            string[] parts = write.Split(' ');
            // The value picks the kind of entry: "1" parses and goes to WriteInt, "DE" does not
            // and goes to WriteString.
            if (int.TryParse(parts[2], out int number))
                games[parts[0][0]].WriteInt(parts[1], number);
            else
                games[parts[0][0]].WriteString(parts[1], parts[2]);
        }
        // A write is left to a worker while the folder's lock is busy (a child process that another test starts holds a
        // copy of it until it runs its program); Flush waits for it, as the game does when it ends.
        foreach (Preferences game in games.Values)
            game.Flush();

        var next = new Preferences(PrefsFile, _log, _dir);
        foreach (string pair in expected)
        {
            string[] kv = pair.Split('=');
            // Strings are looked for first and integers turned into text, so "CountryCode=DE" and
            // "NPA=1" can be compared the same way.
            string actual = next.HasString(kv[0]) ? next.ReadString(kv[0])! : next.ReadInt(kv[0]).ToString();
            Assert.True(actual == kv[1], $"{kv[0]} is {actual} after {writes}");
        }
        Assert.Equal(0, _log.WarningCount);
    }

    /// <summary>Start a writer process per argument list, let them go together once all are loaded, and wait for them to end well.</summary>
    private static void WritersTogether(params string[][] arguments)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PreferencesWriter.dll");
        var children = arguments.Select(args =>
            Process.Start(new ProcessStartInfo("dotnet", [writer, .. args]) { RedirectStandardOutput = true, RedirectStandardInput = true })!).ToList();
        foreach (Process child in children)
            Assert.Equal("writing", child.StandardOutput.ReadLine());
        // This must stay a loop of its own. Releasing each child as soon as it reports would let
        // the first write alone while the next is still starting, and the writes would hardly
        // overlap.
        foreach (Process child in children)
            child.StandardInput.WriteLine();
        foreach (Process child in children)
        {
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
            child.Dispose();
        }
    }

    [Fact]
    public void Two_game_processes_writing_at_once_lose_no_key()
    {
        // The processes use different prefixes, a0 to a149 and b0 to b149, so a writer that saved
        // from a stale copy of the file would leave gaps among the other's keys.
        WritersTogether([PrefsFile, "a", "150"], [PrefsFile, "b", "150"]);

        var prefs = new Preferences(PrefsFile, _log, _dir);
        // An index counts as lost if either prefix lacks it.
        int[] missing = [.. Enumerable.Range(0, 150).Where(i => !prefs.HasInt("a" + i) || !prefs.HasInt("b" + i))];
        Assert.True(missing.Length == 0, $"lost keys at {string.Join(", ", missing)}");
    }

    [Fact]
    public void Two_game_processes_changing_settings_at_once_keep_both_changes()
    {
        string settings = Path.Combine(_dir, PlayerSettings.FileName);
        // Both volumes start at 0 and must end at 1, so a writer that puts back an old value of
        // the other's volume can be noticed. The unknown key has to outlast the writes of both
        // processes.
        File.WriteAllText(settings, """{"masterVolume": 0, "effectsVolume": 0, "fromANewerGame": true}""");
        WritersTogether(["settings", settings, "master", "40"], ["settings", settings, "effects", "40"]);

        var after = new PlayerSettings(settings, _log);
        Assert.Equal((1f, 1f), (after.MasterVolume, after.EffectsVolume));
        Assert.Contains("fromANewerGame", File.ReadAllText(settings));
        Assert.Equal(0, _log.WarningCount);
    }

    [Fact]
    public void A_write_while_another_process_holds_the_folders_lock_returns_at_once_and_lands_when_the_lock_is_free()
    {
        var prefs = new Preferences(PrefsFile, _log, _dir);
        // Creates the file before the lock is taken; the read under the lock below would throw if
        // there were none.
        prefs.WriteInt("BANDERA", 1);
        // Another process takes the folder's lock and keeps it until told to let go.
        using var holder = Process.Start(new ProcessStartInfo("flock", [_dir, "-c", "echo held; read line"]) { RedirectStandardOutput = true, RedirectStandardInput = true })!;
        // flock runs its command only once it has the lock, so this line proves that the lock is
        // taken. The shell then sits in "read" and keeps it until a line is sent.
        Assert.Equal("held", holder.StandardOutput.ReadLine());

        prefs.WriteInt("NPA", 1);
        prefs.WriteString("CountryCode", "DE");

        // Back at once, the values kept; the file does not have them while the lock is held.
        Assert.False(holder.HasExited);
        Assert.Equal((1, "DE"), (prefs.ReadInt("NPA"), prefs.ReadString("CountryCode")));
        Assert.DoesNotContain("NPA", File.ReadAllText(PrefsFile));
        holder.StandardInput.WriteLine();
        holder.WaitForExit();
        var waited = Stopwatch.StartNew();
        // Flush is left out on purpose here: the waiting write has to land by itself. CountryCode
        // was written last, so its arrival ends the wait; after ten seconds the loop gives up and
        // the assertions below decide.
        while (!File.ReadAllText(PrefsFile).Contains("CountryCode", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
        var next = new Preferences(PrefsFile, _log, _dir);
        Assert.Equal((1, 1, "DE"), (next.ReadInt("BANDERA"), next.ReadInt("NPA"), next.ReadString("CountryCode")));
        Assert.Equal(0, _log.WarningCount);
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "device", "folder", "link to /dev/zero" };

    /// <summary>Such a path is never read (a FIFO would wait for a writer, /dev/zero never ends) nor replaced.</summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_path_that_is_not_a_regular_file_is_left_alone_and_the_store_runs_in_memory(string kind)
    {
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", PrefsFile);
                break;
            // Making a device node takes root's rights. Other users get a link to /dev/null
            // instead, which leads to a character device as well.
            case "device" when Environment.UserName == "root":
                Run("mknod", PrefsFile, "c", "1", "3"); // a null device of our own
                break;
            case "device":
                File.CreateSymbolicLink(PrefsFile, "/dev/null");
                break;
            case "folder":
                Directory.CreateDirectory(PrefsFile);
                break;
            default:
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                break;
        }
        var before = new FileInfo(PrefsFile);
        // LinkTarget is null for anything but a link, so the comparison at the end covers both
        // cases: a link still points where it did, and a folder, FIFO or node has not become a
        // link.
        string? linkBefore = before.LinkTarget;

        var prefs = new Preferences(PrefsFile, _log, _dir);
        prefs.WriteInt("NPA", 1);
        prefs.WriteString("CountryCode", "DE");

        Assert.Equal((1, "DE"), (prefs.ReadInt("NPA"), prefs.ReadString("CountryCode")));
        // Opening the store and two writes that cannot be saved give a single log line between
        // them.
        string warning = Assert.Single(_log.Recent());
        Assert.StartsWith($"{Log.WarningPrefix}Preferences could not be saved to {PrefsFile} (it is not a regular file)", warning);
        Assert.Equal(FileKind.Special, StoredFile.KindOf(PrefsFile));
        Assert.Equal(linkBefore, new FileInfo(PrefsFile).LinkTarget);
        // The path itself is the only entry, so neither a temporary nor a copy moved aside was
        // left beside it.
        Assert.Equal([PrefsFile], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void An_oversized_file_is_moved_aside_before_anything_is_written()
    {
        using (var big = File.Create(PrefsFile))
            big.SetLength(3L << 30); // 3 GiB, sparse: no disk is used
        var prefs = new Preferences(PrefsFile, _log, _dir);
        prefs.WriteInt("NPA", 1);
        prefs.Flush();

        string aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        Assert.Equal(3L << 30, new FileInfo(aside).Length);
        string warning = Assert.Single(_log.Recent());
        Assert.Contains($"more than the {Preferences.MaxFileBytes} allowed); moved aside to {aside}", warning);
        // A new store finds the value at the usual path, so after the move a fresh file took the
        // place of the big one.
        Assert.Equal(1, new Preferences(PrefsFile, _log, _dir).ReadInt("NPA"));
    }

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("chain")]
    [InlineData("dangling")]
    public void A_linked_file_is_replaced_at_its_target_and_the_link_stays(string shape)
    {
        string real = Path.Combine(_dir, "dotfiles", "whirlwind.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        if (shape != "dangling")
            File.WriteAllText(real, """{"int": {"BANDERA": 1}, "string": {}}""");
        // A relative target counts from the folder of the link, so it means the same file as the
        // absolute one. The chain goes from preferences.json over "hop" to the real file. The
        // dangling link names a file that does not exist yet, in a folder that does.
        string link = shape switch
        {
            "relative" => "dotfiles/whirlwind.json",
            "chain" => Path.Combine(_dir, "hop"),
            _ => real,
        };
        if (shape == "chain")
            File.CreateSymbolicLink(link, real);
        File.CreateSymbolicLink(PrefsFile, link);

        var prefs = new Preferences(PrefsFile, _log, _dir);
        prefs.WriteInt("NPA", 1);
        // The second write passes through the link after the target has already been written once,
        // so the link must still lead to it.
        prefs.WriteInt("NPA", 0);
        prefs.Flush();

        // A rename onto the link itself would have left a regular file here, whose LinkTarget is
        // null.
        Assert.Equal(link, new FileInfo(PrefsFile).LinkTarget);
        var reread = new Preferences(real, _log);
        // The dangling case never had a BANDERA, so it reads 0 there. HasInt is needed for NPA
        // because an absent integer also reads 0.
        Assert.Equal((shape == "dangling" ? 0 : 1, 0, true), (reread.ReadInt("BANDERA"), reread.ReadInt("NPA"), reread.HasInt("NPA")));
        Assert.Equal(0, _log.WarningCount);
        // Subfolders are searched too, since a temporary could lie beside the target in "dotfiles"
        // as well as beside the link.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_readable_only_by_its_owner_keeps_that_mode_when_replaced()
    {
        File.WriteAllText(PrefsFile, """{"int": {}, "string": {}}""");
        File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The replacement is a new file, whose mode would otherwise come from the process's umask
        // and might let others read it. The old mode therefore has to be carried over.
        new Preferences(PrefsFile, _log, _dir).WriteInt("NPA", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsFile));
    }

    [Fact]
    public void Temporaries_of_writers_that_died_are_cleaned_at_start_and_only_those()
    {
        // "true" ends at once, which gives the id of a process that no longer runs.
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        // A temporary is named after its file, the id of its writer and a GUID in the "N" format,
        // which is 32 lower-case hex digits without dashes.
        string Temp(string middle) => Path.Combine(_dir, $".preferences.json.{middle}.tmp");
        string dead = Temp($"{gone.Id}.{Guid.NewGuid():N}");
        // The near misses keep the cleaning strict. A leading space or plus sign would pass a
        // default int.Parse, and upper-case digits a default Guid.Parse, yet such names are not
        // ones a writer makes, so they may be files of the player's.
        string[] kept =
        [
            Temp($"{Environment.ProcessId}.{Guid.NewGuid():N}"),            // a writer that runs
            Path.Combine(_dir, $".settings.json.{gone.Id}.{Guid.NewGuid():N}.tmp"), // another file's
            Temp($" {gone.Id}.z"),                                          // only looks like one
            Temp($"{gone.Id}.my notes"),
            Temp($"{gone.Id}.{Guid.NewGuid():N}x"),
            Temp($"+{gone.Id}.{Guid.NewGuid():N}"),
            Temp($"{gone.Id}.{Guid.NewGuid().ToString("N").ToUpperInvariant()}"),
        ];
        foreach (string temp in kept.Append(dead))
            File.WriteAllText(temp, "{\"int\": {\"NPA\"");
        // A link with the exact name, to a file of the player's: neither is touched.
        string notes = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(notes, "mine");
        string link = Temp($"{gone.Id}.{Guid.NewGuid():N}");
        File.CreateSymbolicLink(link, notes);

        _ = new Preferences(PrefsFile, _log, ownFolder: _dir);

        // Only "dead" is absent from the expected list. The store has written nothing yet, so no
        // preferences.json appears either.
        Assert.Equal(kept.Append(notes).Append(link).Order(), Directory.GetFiles(_dir).Order());
        Assert.Equal("mine", File.ReadAllText(notes));
    }

    [Fact]
    public void Temporaries_are_not_cleaned_outside_the_games_own_folder()
    {
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        string dead = Path.Combine(_dir, $".preferences.json.{gone.Id}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(dead, "{");
        // The leftover has a name that would be cleaned in the game's own folder. Here that folder
        // is first a subfolder that does not hold the file, then null, and both must switch the
        // cleaning off.
        _ = new Preferences(PrefsFile, _log, ownFolder: Path.Combine(_dir, "whirlwind"));
        _ = new PlayerSettings(Path.Combine(_dir, "preferences.json"), _log, ownFolder: null);
        Assert.True(File.Exists(dead));
    }

    [Theory]
    [InlineData("\uFEFF{\"int\": {\"BANDERA\": 1}, \"string\": {\"CountryCode\": \"DE\"}}", "")]
    [InlineData("{\"int\": {\"BANDERA\": 1}, \"string\": {\"CountryCode\": \"DE\"}, \"float\": {\"volume\": 0.5}, \"note\": [1, \"x\"]}", "\"float\":{\"volume\":0.5},\"note\":[1,\"x\"]")]
    public void A_byte_order_mark_is_accepted_and_unknown_sections_are_written_back(string file, string kept)
    {
        File.WriteAllText(PrefsFile, file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var prefs = new Preferences(PrefsFile, _log, _dir);
        Assert.Equal((1, "DE"), (prefs.ReadInt("BANDERA"), prefs.ReadString("CountryCode")));
        prefs.WriteInt("NPA", 1);
        prefs.Flush();

        Assert.Equal(0, _log.WarningCount);
        // No copy may appear beside the file: an unknown section is not a bad entry.
        Assert.Equal([PrefsFile], Directory.GetFiles(_dir));
        // Blanks and line breaks are taken out so that the comparison does not depend on how the
        // store lays out its JSON.
        string written = File.ReadAllText(PrefsFile).Replace(" ", "").Replace("\n", "");
        Assert.Contains(kept, written);
        Assert.Equal((1, 1), (new Preferences(PrefsFile, _log, _dir).ReadInt("BANDERA"), new Preferences(PrefsFile, _log, _dir).ReadInt("NPA")));
    }
}
