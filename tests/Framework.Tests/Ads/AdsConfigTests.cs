/*
 * Checks how the advert configuration is read and how its format switches are derived. Some tests
 * parse short JSON texts to isolate one rule; the others go through AdsConfigLoader, either with
 * the shipped asset or with a temporary folder that lacks it or holds a broken one.
 */
using PebblewickGames.Ads.Configs;
using Swarmline.Engine.Json;

namespace Swarmline.Framework.Tests.Ads;

public sealed class AdsConfigTests
{
    private static AdsConfig Read(string json) => JsonHelper.Deserialize<AdsConfig>(json);

    /// <summary>
    /// Selection 1 picks the Mix section, so its false wins although the other two sections say
    /// true. The formats that section leaves out count as on.
    /// </summary>
    [Fact]
    public void Switches_follow_the_selected_mediation_only()
    {
        AdsConfig config = Read("""
            { "_settings": 1,
              "MixSettings": { "IsBanner": false },
              "MaxSettings": { "IsBanner": true }, "YandexSettings": { "IsBanner": true } }
            """);

        Assert.False(config.IsBanner);
        Assert.True(config.IsInter);
        Assert.True(config.IsRewarded);
    }

    /// <summary>
    /// All the sections are present, so the false results come from the unknown selection 7 and not
    /// from a missing section.
    /// </summary>
    [Fact]
    public void A_selection_outside_the_enumeration_turns_every_format_off()
    {
        AdsConfig config = Read("""{ "_settings": 7, "MaxSettings": {}, "MixSettings": {}, "YandexSettings": {} }""");

        Assert.False(config.IsInter || config.IsRewarded || config.IsBanner);
    }

    /// <summary>
    /// These defaults matter when JSON omits a switch: the format is then on, not off.
    /// </summary>
    [Fact]
    public void New_settings_records_have_every_format_on()
    {
        IMediationSetting[] all = { new MaxSettings(), new MixSettings(), new YandexSettings() };

        Assert.All(all, s => Assert.True(s.IsInter && s.IsRewarded && s.IsBanner));
    }

    /// <summary>
    /// Reads the real asset, so editing its selection, mode or keys means updating these values
    /// too. The expected keys are the Android ones, which holds on any machine that is not an
    /// iPhone.
    /// </summary>
    [Fact]
    public void The_shipped_asset_loads_and_gives_the_android_keys_off_an_iphone()
    {
        AdsConfig config = AdsConfigLoader.Load();

        Assert.Equal("Configs/AdsConfig", AdsConfig.PathInResources);
        Assert.Equal(SettingsEnum.MixSDK, config.Settings);
        Assert.Equal(ExecutionMode.Debug, config.Mode);
        Assert.Equal("swarmline-android-inter", config.MaxSettings!.PlatformSettings!.MaxInterAdUnitKey);
        Assert.Equal("swarmline-android-banner-2", config.YandexSettings!.PlatformSettings!.YandexBannerAdUnitKey);
        Assert.False(config.UmpSettings!.IsEnable);
        Assert.Empty(config.UmpSettings.IDTestDevices);
    }

    [Fact]
    public void A_missing_asset_is_a_clear_error_naming_the_path()
    {
        // The folder is never created, and the GUID keeps its name from matching an existing one.
        string dir = Path.Combine(Path.GetTempPath(), "swarmline-no-assets-" + Guid.NewGuid().ToString("N"));

        FileNotFoundException e = Assert.Throws<FileNotFoundException>(() => AdsConfigLoader.Load(dir));

        Assert.Contains("Configs/AdsConfig", e.Message);
        Assert.Contains(dir, e.Message);
    }

    [Fact]
    public void A_damaged_asset_is_a_clear_error()
    {
        // The unique folder name keeps parallel runs apart. The loader looks for
        // assets/Configs/AdsConfig.json below the folder it is given, so the test has to build
        // that same path.
        string dir = Path.Combine(Path.GetTempPath(), "swarmline-bad-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "Configs"));
        // The closing brace is missing, so the text cannot be parsed. The error must still name
        // the file, as a bare parser message would not say which asset is broken.
        File.WriteAllText(Path.Combine(dir, "assets", "Configs", "AdsConfig.json"), "{ \"mode\": \"x\" ");
        try
        {
            JsonFormatException e = Assert.Throws<JsonFormatException>(() => AdsConfigLoader.Load(dir));
            Assert.Contains("AdsConfig.json", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
