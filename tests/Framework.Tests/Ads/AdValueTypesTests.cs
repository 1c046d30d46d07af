/*
 * Covers the small value types passed around with an advert: the unit key, the place it is shown
 * from, and the show info that a factory builds from both. Each test constructs the values
 * directly and needs no engine.
 */
using PebblewickGames.Ads;
using PebblewickGames.Ads.Factories;

namespace Swarmline.Framework.Tests.Ads;

public sealed class AdValueTypesTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("x", true)]
    public void Key_is_valid_only_with_a_non_empty_string(string? value, bool valid)
    {
        Assert.Equal(valid, new AdUnitKey(value).Validate());
    }

    /// <summary>
    /// A key holding a null string also equals a null reference, while the key "a" does not. Case
    /// matters, so "a" and "A" are different units.
    /// </summary>
    [Fact]
    public void Keys_compare_their_strings_ordinally_and_two_nulls_are_equal()
    {
        Assert.True(new AdUnitKey(null).Equals(new AdUnitKey(null)));
        Assert.True(new AdUnitKey(null).Equals((IAdUnitKey?)null));
        Assert.True(new AdUnitKey("a").Equals(new AdUnitKey("a")));
        Assert.False(new AdUnitKey("a").Equals(new AdUnitKey("A")));
        Assert.False(new AdUnitKey("a").Equals((IAdUnitKey?)null));
    }

    [Fact]
    public void Place_defaults_to_MainView_and_copies_another_place()
    {
        Assert.Equal("MainView", new AdUnitPlace().StringValue);
        Assert.Equal("Ads", new AdUnitPlace(new AdUnitPlace("Ads")).StringValue);
    }

    /// <summary>
    /// The place is handed on as the same object, while the key is compared by its string only.
    /// </summary>
    [Fact]
    public void Factory_builds_show_infos_with_its_key_and_place()
    {
        var key = new AdUnitKey("k");
        var place = new AdUnitPlace("banner");

        AdShowInfo info = new AdShowInfoFactory(key, place).Create(true);

        Assert.Equal("k", info.Key!.StringValue);
        Assert.Same(place, info.From);
        Assert.True(info.Success);
    }
}
