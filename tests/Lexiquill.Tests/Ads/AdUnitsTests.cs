/*
 * Checks the ad unit ids compiled into the game and the test that decides whether a text is a unit
 * id. The first test runs the two constants through the same check as the theory, so a mistyped
 * constant fails here.
 */
using Lexiquill.Ads;

namespace Lexiquill.Tests.Ads;

public sealed class AdUnitsTests
{
    [Fact]
    public void The_compiled_in_units_are_of_the_published_form_and_of_one_publisher()
    {
        Assert.All([AdUnits.AD_UNIT_ID, AdUnits.INTERSTITIAL_ID], id =>
        {
            Assert.Equal(AdUnits.Length, id.Length);
            Assert.True(AdUnits.IsPublishedForm(id), id);
        });
        Assert.Equal(AdUnits.Publisher(AdUnits.AD_UNIT_ID), AdUnits.Publisher(AdUnits.INTERSTITIAL_ID));
    }

    /// <summary>
    /// A unit id is 38 characters: an 11-character prefix, 16 digits, a slash and 10 digits.
    /// Several bad rows keep that length, such as 15 digits, slash, 11 digits, so a check of length
    /// alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-0000000000000000/0000000000", true)]
    [InlineData("ca-app-pub-1234567890123456/1234567890", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ca-app-pub-123456789012345/12345678901", false)]   // the slash one place early
    [InlineData("ca-app-pub-12345678901234567/123456789", false)]   // the slash one place late
    [InlineData("ca-app-pub-1234567890123456-1234567890", false)]   // no slash
    [InlineData("ca-app-pub-1234567890123456/123456789", false)]    // a digit short
    [InlineData("ca-app-pub-1234567890123456/12345678901", false)]  // a digit over
    [InlineData("CA-APP-PUB-1234567890123456/1234567890", false)]
    [InlineData("ca-app-pub-12345678901234x6/1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456/12345678٩0", false)]   // a digit of another script
    [InlineData(" ca-app-pub-1234567890123456/123456789", false)]
    [InlineData("ca-app-pub-1234567890123456/1234567890\n", false)]
    public void Only_the_published_form_is_a_unit_id(string? id, bool expected) =>
        Assert.Equal(expected, AdUnits.IsPublishedForm(id));
}
