/*
 * Checks that engine settings persist through the data folder and that an unreadable file does not
 * stop a start. Each test works in a temporary folder with a random name and deletes it at the
 * end, even on failure.
 */
using Quorvale.Engine.Hosts;

namespace Quorvale.Engine.Tests.Core;

public sealed class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_new_engine_on_the_same_data_folder_and_keep_their_types()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, before the second one reads the
            // folder.
            using (var first = new HeadlessHost(new EngineOptions { DataFolder = folder }))
            {
                var s = first.Engine.Settings;
                s.SetInt("GameVerValue", 7);
                s.SetFloat("Quorvale_BackSound", 0.25f);
                s.SetString("EquipmentCode", "abc");
            }

            using var second = new HeadlessHost(new EngineOptions { DataFolder = folder });
            var settings = second.Engine.Settings;
            Assert.Equal(7, settings.GetInt("GameVerValue"));
            Assert.Equal(0.25f, settings.GetFloat("Quorvale_BackSound"));
            Assert.Equal("abc", settings.GetString("EquipmentCode"));
            // The key holds a string, so asking for a number gives the caller's fallback, 3.
            Assert.Equal(3, settings.GetInt("EquipmentCode", 3));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_settings_start_empty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // This must be in place before the host is built, since the host is what meets the damaged
        // file.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ not json");
        EngineLog.WriteToConsole = false;
        try
        {
            // Disposed on leaving the try block, so the host is gone before the folder is deleted.
            using var host = new HeadlessHost(new EngineOptions { DataFolder = folder });
            Assert.False(host.Engine.Settings.HasKey("x"));
            Assert.True(File.Exists(Path.Combine(folder, "settings.json.damaged")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
