/*
 * Drives the settings store through misbehaving files and disks, using real files in a throwaway
 * folder. Each test prepares the folder and starts a headless host on it, except that the failing
 * save blocks the path after the start. Loading and cleaning up happen as the host starts, while
 * changes reach the disk when a frame ends. StoredSettings is static and works on the running
 * host's store, so a host must exist before it is called. The checks then compare the log, the
 * values in memory and what is left on disk.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests;

/// <summary>The stored settings when the file or the disk misbehaves: nothing lost, nothing thrown.</summary>
public class SettingsSafetyTests
{
    /// <summary>
    /// One sound entry without outer braces, so that a test can splice it into an object beside a
    /// bad one.
    /// </summary>
    private const string Good = "\"ok\": {\"t\": \"int\", \"v\": 4}";

    /// <summary>
    /// Each text takes the place of the "sc" entry's value. 99999999999 is above the largest int,
    /// 2147483647, and 1e300 is beyond the range of a float. The ninth closes its entry early and
    /// adds a second "sc", and the tenth repeats "v" within one entry, so duplicates count as
    /// damage too.
    /// </summary>
    [Theory]
    [InlineData("{\"t\": \"int\", \"v\": \"abc\"}")]
    [InlineData("{\"t\": \"int\", \"v\": 1.5}")]
    [InlineData("{\"t\": \"int\", \"v\": 99999999999}")]
    [InlineData("{\"t\": \"int\", \"v\": true}")]
    [InlineData("{\"t\": \"float\", \"v\": \"x\"}")]
    [InlineData("{\"t\": \"float\", \"v\": 1e300}")]
    [InlineData("{\"t\": \"string\", \"v\": 5}")]
    [InlineData("{\"t\": 3, \"v\": 5}")]
    [InlineData("{\"t\": \"int\", \"v\": 1}, \"sc\": {\"t\": \"int\", \"v\": 2}")]
    [InlineData("{\"t\": \"int\", \"v\": 1, \"v\": 2}")]
    public void A_value_of_the_wrong_kind_is_damage_the_sound_entries_are_kept_and_written_back(string badEntry)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        // In an interpolated string a doubled brace is a literal one, so this gives {"ok": {...},
        // "sc": <badEntry>}.
        var content = $"{{{Good}, \"sc\": {badEntry}}}";
        File.WriteAllText(file, content);

        using (var host = Hosts.New(dataDir: dir.Path))
        {
            Assert.Equal(4, StoredSettings.GetInt("ok"));
            Assert.False(StoredSettings.HasKey("sc"));
            // The bad entry is treated as absent, so the caller's default of 7 comes back.
            Assert.Equal(7, StoredSettings.GetInt("sc", 7));
            Assert.Contains(host.Runtime.Log.Messages(LogType.Error), m => m.Contains("damaged") && m.Contains("'sc'"));
            // The copy set aside must be the whole original text, sound entry included, and there
            // must be exactly one.
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.damaged-*"))));
            host.Step(); // the frame's end writes the sound entries back
            var written = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            Assert.Equal(4, (int)written["ok"]!["v"]!);
            Assert.False(written.ContainsKey("sc"));
        }
    }

    [Fact]
    public void Damaged_copies_made_within_one_second_never_overwrite_each_other()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var content in contents)
        {
            File.WriteAllText(file, content);
            // Disposed at the end of each pass, so the next pass writes its own damaged text and
            // starts a new store on it.
            using var host = Hosts.New(dataDir: dir.Path);
        }
        // Both sides are sorted because the order of a directory listing is not guaranteed. A copy
        // that overwrote another would leave fewer than three texts.
        var kept = Directory.GetFiles(dir.Path, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order(), kept);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("oversized")]
    public async Task A_settings_file_that_cannot_be_read_is_left_alone_and_the_run_keeps_settings_in_memory(string kind)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(file); break;
            // 0x1B6 is octal 666, read and write for everybody, since C# has no octal literals.
            // mkfifo returns 0 on success.
            case "pipe": Assert.Equal(0, mkfifo(file, 0x1B6)); break;
            // The string value alone is MaxFileBytes characters of one byte each, so the JSON
            // around it takes the file over the limit.
            default: File.WriteAllText(file, "{\"k\": {\"t\": \"string\", \"v\": \"" + new string('x', (int)SettingsStore.MaxFileBytes) + "\"}}"); break;
        }
        // Taken before the host starts, so that any touch by loading, the frame's end or Save
        // shows up in the comparison below.
        var before = FileInfoOf(file);

        // Run off the test thread: a store that opened the pipe would wait for a writer for ever.
        var run = Task.Run(() =>
        {
            using var host = Hosts.New(dataDir: dir.Path);
            Assert.False(host.Runtime.Settings.Persistent);
            Assert.Contains(host.Runtime.Log.Messages(LogType.Error), m => m.Contains("cannot be read") && m.Contains("in memory"));
            StoredSettings.SetInt("k", 2);
            host.Step();
            // Saving is asked for outright as well as by the frame's end; neither may replace what
            // stands at the path.
            StoredSettings.Save();
            Assert.Equal(2, StoredSettings.GetInt("k"));
        });
        await run.WaitAsync(TimeSpan.FromMinutes(1)); // throws TimeoutException should the store block on the file
        Assert.Equal(before, FileInfoOf(file));
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
    }

    [Fact]
    public void Stale_temporary_files_of_killed_writers_are_removed_at_start_and_fresh_ones_left()
    {
        using var dir = new TempDir();
        var stale = Enumerable.Range(0, 3).Select(i => Path.Combine(dir.Path, $".settings.json.{Guid.NewGuid():N}.tmp")).ToArray();
        foreach (var s in stale)
        {
            File.WriteAllText(s, "{ half");
            // One minute past the age limit, so these count as left behind, while the fresh file
            // below keeps its current time.
            File.SetLastWriteTimeUtc(s, DateTime.UtcNow - SettingsStore.StaleTemporaryAge - TimeSpan.FromMinutes(1));
        }
        var fresh = Path.Combine(dir.Path, $".settings.json.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(fresh, "{ being written");
        // Old, but named after another file: age alone must not be enough for removal.
        var other = Path.Combine(dir.Path, $".other.json.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(other, "not ours");
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromDays(1));

        using var host = Hosts.New(dataDir: dir.Path);
        Assert.All(stale, s => Assert.False(File.Exists(s)));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame_and_an_unchanged_frame_writes_nothing()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        using var host = Hosts.New(dataDir: dir.Path);
        host.Step();
        Assert.False(File.Exists(file)); // nothing changed yet

        StoredSettings.SetInt("sc", 3);
        // Setting a value changes memory only; the write waits for the end of the frame.
        Assert.False(File.Exists(file));
        host.Step();
        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(file))!["sc"]!["v"]!);

        // Removing the file makes a needless write visible: had one of the three unchanged frames
        // saved, the file would be back.
        File.Delete(file);
        host.Step(3);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_save_that_fails_is_logged_once_and_the_values_stay_readable()
    {
        using var dir = new TempDir();
        // Started before the folder appears. A store that finds a folder at its path on starting
        // keeps its settings in memory, and no save would then fail.
        using var host = Hosts.New(dataDir: dir.Path);
        // A folder appears where the file goes, so every rename onto it fails.
        Directory.CreateDirectory(Path.Combine(dir.Path, "settings.json", "inside"));
        // Each pass sets a different value, so each frame has a change to save and fails again;
        // the three failures together may log one warning.
        for (var i = 0; i < 3; i++)
        {
            StoredSettings.SetInt("sc", i);
            host.Step();
        }
        Assert.Single(host.Runtime.Log.Messages(LogType.Warning), m => m.Contains("could not be written"));
        Assert.Empty(host.Runtime.Log.Messages(LogType.Exception));
        Assert.Equal(2, StoredSettings.GetInt("sc"));
        // A failed rename must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    // Length and time come from the directory entry; nothing here opens the file (a pipe would block).
    private static (bool File, bool Folder, long Length, DateTime Written) FileInfoOf(string path) =>
        (File.Exists(path), Directory.Exists(path), File.Exists(path) ? new FileInfo(path).Length : -1, File.GetLastWriteTimeUtc(path));

    /// <summary>
    /// Makes a named pipe, which .NET's File class cannot do. The library is bound at the first
    /// call, so only the pipe case needs a platform with libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
