/*
 * Covers the ordinary life of stored settings: kept across restarts, replaced when the file is
 * damaged, and held in memory when there is no data folder. A restart is played by disposing one
 * host and making another on the same folder, so the second sees only what reached the disk.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests;

public class StorageTests
{
    [Fact]
    public void Values_survive_a_restart_with_the_same_data_folder()
    {
        using var dir = new TempDir();
        using (Hosts.New(dataDir: dir.Path))
        {
            StoredSettings.SetInt("sc", 3);
            StoredSettings.SetFloat("f", 1.5f);
            // The accented letter and the quotes check that encoding and escaping survive the
            // round trip.
            StoredSettings.SetString("s", "héllo \"quoted\"");
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
        } // dispose saves
        using (Hosts.New(dataDir: dir.Path))
        {
            Assert.Equal(3, StoredSettings.GetInt("sc"));
            Assert.Equal(1.5f, StoredSettings.GetFloat("f"));
            Assert.Equal("héllo \"quoted\"", StoredSettings.GetString("s"));
            Assert.False(StoredSettings.HasKey("gone"));
            Assert.Equal(9, StoredSettings.GetInt("missing", 9));
            Assert.Equal(0, StoredSettings.GetInt("f")); // a float is not read as an int
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Only the first is broken syntax. The others are an array at the top, an entry that is no
    /// object, an unknown type and a repeated key.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"t\": \"weird\", \"v\": 1}}")]
    [InlineData("{\"k\": {\"t\": \"int\", \"v\": 1}, \"k\": {\"t\": \"int\", \"v\": 2}}")]
    public void A_damaged_file_is_logged_kept_aside_and_replaced_by_an_empty_store(string content)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(file, content);
        using (var host = Hosts.New(dataDir: dir.Path))
        {
            Assert.False(StoredSettings.HasKey("k"));
            Assert.Contains(host.Runtime.Log.Messages(LogType.Error), m => m.Contains("damaged"));
            var aside = Directory.GetFiles(dir.Path, "settings.json.damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            StoredSettings.SetInt("k", 1);
            StoredSettings.Save();
        }
        // A second start proves that the replacement file was written whole and reads back as
        // sound.
        using (Hosts.New(dataDir: dir.Path))
            Assert.Equal(1, StoredSettings.GetInt("k"));
    }

    [Fact]
    public void Without_a_data_folder_settings_stay_in_memory()
    {
        using var host = Hosts.New();
        StoredSettings.SetInt("x", 1);
        StoredSettings.Save();
        // No path at all, so the Save above has nowhere to write and must still not throw.
        Assert.Null(host.Runtime.Settings.FilePath);
        Assert.Equal(1, StoredSettings.GetInt("x"));
    }
}
