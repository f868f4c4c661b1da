/*
 * Checks how the build settings supply the bundle scrambling key, reject a malformed one and print
 * themselves. Values pass through the same configuration loading and parsing that the settings
 * class offers, with command line arguments as the override.
 */
namespace Quorvale.Tests.App;

public sealed class BuildSettingsTests
{
    /// <summary>
    /// With null no argument is passed, so the loaded configuration decides. The other rows cover a
    /// 0x prefix read as hexadecimal and plain digits read as decimal: 305419896 is 0x12345678.
    /// </summary>
    [Theory]
    [InlineData(null, 0x3c59d2b4u)]
    [InlineData("0x0000ABCD", 0xABCDu)]
    [InlineData("305419896", 0x12345678u)]
    public void The_bundle_scrambling_key_comes_from_the_settings(string? configured, uint expected)
    {
        var arguments = configured is null ? [] : new[] { "--Quorvale:StreamEncryptionKey=" + configured };
        var settings = BuildSettings.From(BuildSettings.LoadConfiguration(AppContext.BaseDirectory, arguments));

        Assert.Equal(expected, settings.ParseStreamEncryptionKey());
    }

    [Fact]
    public void A_key_that_is_not_a_number_names_the_setting_and_leaves_the_key_in_force()
    {
        // Read before the failing call, to prove that the exception comes before the key is
        // replaced.
        var before = StreamEncryption.encryKey;

        var error = Assert.Throws<FormatException>(() => AppConst.ApplyBuildSettings(new BuildSettings { StreamEncryptionKey = "scramble" }));

        Assert.Contains("Quorvale:StreamEncryptionKey", error.Message);
        Assert.Equal(before, StreamEncryption.encryKey);
    }

    [Fact]
    public void The_log_text_of_the_settings_hides_the_secrets()
    {
        var text = new BuildSettings().ToString();

        Assert.DoesNotContain(new BuildSettings().AESEncryptKey, text);
        Assert.DoesNotContain(new BuildSettings().AttributionDevKey, text);
    }
}
