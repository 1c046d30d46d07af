/*
 * Pins down how AdsService.Parse turns the text of an answer into a policy. Keys are matched
 * exactly first and without regard to case after that, and a number left out reads as zero. An
 * unusable answer gives null, and the out parameter then separates text that could not be read,
 * which has an error, from JSON that was read but lacks a section, which has none.
 */
using DefaultNamespace;

namespace Swarmline.Game.Tests.Monetization;

public sealed class PolicyParsingTests
{
    /// <summary>
    /// Holds a fractional cooldown, a cap of -1 and a key the policy does not know; the unknown key
    /// must not make the parse fail.
    /// </summary>
    private const string Full =
        "{\"interstitial\":{\"enabled\":true,\"delay_before_start\":20,\"cooldown_time\":45.5,\"max_count_show\":7}," +
        "\"rewarded\":{\"enabled\":false,\"delay_before_start\":5,\"cooldown_time\":30,\"max_count_show\":-1}," +
        "\"banner\":{\"enabled\":true},\"extra\":1}";

    [Fact]
    public void A_full_document_Should_be_read_key_by_key()
    {
        AdsServerConfig config = Assert.IsType<AdsServerConfig>(AdsService.Parse(Full, out _));
        Assert.True(config.Interstitial!.Enabled);
        Assert.Equal(20f, config.Interstitial.Delay_before_start);
        Assert.Equal(45.5f, config.Interstitial.Cooldown_time);
        Assert.Equal(7, config.Interstitial.Max_count_show);
        Assert.False(config.Rewarded!.Enabled);
        // The negative cap comes through as it is, not clamped to zero.
        Assert.Equal(-1, config.Rewarded.Max_count_show);
        Assert.True(config.Banner!.Enabled);
    }

    [Fact]
    public void Keys_Should_match_without_regard_to_case_when_no_exact_key_exists()
    {
        // The rewarded section has "enabled" true followed by "Enabled" false, so a reader that
        // let the last match win would return false.
        string text = "{\"Interstitial\":{\"ENABLED\":true,\"Delay_Before_Start\":3,\"cooldown_time\":4,\"Max_Count_Show\":2}," +
            "\"REWARDED\":{\"enabled\":true,\"Enabled\":false,\"delay_before_start\":1,\"cooldown_time\":1,\"max_count_show\":1}," +
            "\"Banner\":{\"Enabled\":false}}";
        AdsServerConfig config = Assert.IsType<AdsServerConfig>(AdsService.Parse(text, out _));
        Assert.True(config.Interstitial!.Enabled);
        Assert.Equal(3f, config.Interstitial.Delay_before_start);
        Assert.Equal(2, config.Interstitial.Max_count_show);
        // The exact key wins over one that differs only by case.
        Assert.True(config.Rewarded!.Enabled);
        Assert.False(config.Banner!.Enabled);
    }

    [Fact]
    public void A_missing_cap_Should_read_as_zero()
    {
        // An empty section still counts as present: "rewarded":{} gives an object with false and
        // zeros, while a missing or null section voids the whole policy.
        string text = "{\"interstitial\":{\"enabled\":true,\"delay_before_start\":0,\"cooldown_time\":1}," +
            "\"rewarded\":{},\"banner\":{\"enabled\":true}}";
        AdsServerConfig config = Assert.IsType<AdsServerConfig>(AdsService.Parse(text, out _));
        Assert.Equal(0, config.Interstitial!.Max_count_show);
        Assert.False(config.Rewarded!.Enabled);
        Assert.Equal(0f, config.Rewarded.Cooldown_time);
    }

    /// <summary>
    /// The flag says whether an error text is expected. Empty text, null and absent sections give
    /// none; cut-off JSON, HTML, a cap written as the string "7" and a top-level array each give
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("{\"interstitial\":{\"enabled\":true},\"rewarded\":{\"enabled\":true}}", false)]
    [InlineData("{\"interstitial\":null,\"rewarded\":{},\"banner\":{}}", false)]
    [InlineData("{\"interstitial\":{", true)]
    [InlineData("<html>502 Bad Gateway</html>", true)]
    [InlineData("{\"interstitial\":{\"max_count_show\":\"7\"},\"rewarded\":{},\"banner\":{}}", true)]
    [InlineData("[1,2,3]", true)]
    public void An_unusable_answer_Should_give_no_policy(string body, bool isParseError)
    {
        Assert.Null(AdsService.Parse(body, out string? error));
        Assert.Equal(isParseError, error is not null);
    }
}
