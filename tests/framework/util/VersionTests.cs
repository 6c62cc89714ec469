/*
 * Checks how version texts are validated and ranked. The constructor takes any text; both the own
 * and the given text are checked when Compare runs, which returns -1, 0 or 1 or throws. The tests
 * go from accepted and refused texts to failures in conversion and then to the order itself.
 */
namespace Quillon.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("0.0.0")]
    [InlineData("10.20.30")]
    [InlineData("1.0.0-alpha")]
    [InlineData("1.0.0-alpha.1")]
    [InlineData("1.0.0-0.3.7")]
    [InlineData("1.0.0-x.7.z.92")]
    [InlineData("1.0.0-rc_1")]
    [InlineData("1.0.0+0")]
    [InlineData("1.0.0-a+b.c")]
    [InlineData("1.0.0\n")]
    public void Compare_AcceptsValidTexts(string text)
    {
        // Comparing a text with itself must give 0, and getting a result at all shows that it
        // passed the check on both sides.
        Assert.Equal(0, new Version(text).Compare(text));
    }

    [Theory]
    [InlineData("01.0.0")]
    [InlineData("1.0")]
    [InlineData("1.0.0-")]
    [InlineData("1.0.0-01")]
    [InlineData("1.0.0-alpha-1")]
    [InlineData("1.0.0-1a")]
    [InlineData("1.0.0-a..b")]
    [InlineData("1.0.0+001")]
    [InlineData("1.0.0-beta+exp.sha.5114f85")]
    [InlineData(" 1.0.0")]
    [InlineData("1.0.0 ")]
    [InlineData("1.0.0-é")]
    [InlineData("1.0.٣")]
    [InlineData("")]
    public void Compare_RefusesInvalidTexts_OwnAndGiven(string text)
    {
        var own = new Version(text);
        Assert.Equal(text, own.ToString());
        Assert.Equal("version is invalid", Assert.Throws<RuntimeException>(() => own.Compare("1.0.0")).Message);
        // Reported again: an invalid own text is never kept.
        Assert.Throws<RuntimeException>(() => own.Compare("1.0.0"));

        Assert.Equal("version is invalid", Assert.Throws<RuntimeException>(() => new Version("1.0.0").Compare(text)).Message);
    }

    [Fact]
    public void Compare_MainNumberTooLarge_Overflows()
    {
        // The text has a valid form, but its middle number is too large to convert, so the error
        // is an overflow and not "version is invalid".
        Assert.Throws<OverflowException>(() => new Version("1.0.0").Compare("1.99999999999.0"));
    }

    [Fact]
    public void Compare_NullGiven_ThrowsArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => new Version("1.0.0").Compare(null!));
    }

    [Fact]
    public void Compare_FollowsThePrecedenceChain()
    {
        string[] chain =
        [
            "1.0.0-alpha", "1.0.0-alpha.1", "1.0.0-alpha.beta", "1.0.0-beta",
            "1.0.0-beta.2", "1.0.0-beta.11", "1.0.0-rc.1", "1.0.0",
        ];

        // Compares each neighbouring pair in both directions, so an order that is not symmetrical
        // fails too.
        for (var i = 0; i < chain.Length - 1; i++)
        {
            Assert.Equal(-1, new Version(chain[i]).Compare(chain[i + 1]));
            Assert.Equal(1, new Version(chain[i + 1]).Compare(chain[i]));
        }
    }

    /// <summary>
    /// Numbers rank by value, so 2 is below 10, and 12345678901 is above 99 although it would sort
    /// lower as text. A numeric part ranks below one with letters, capitals come before small
    /// letters, a longer pre-release beats its own prefix, and what follows the plus sign doesn't
    /// count.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData("2.0.0", "2.0.0", 0)]
    [InlineData("1.0.0+0", "1.0.0", 0)]
    [InlineData("1.2.0", "1.10.0", -1)]
    [InlineData("1.0.3", "1.0.2", 1)]
    [InlineData("1.0.0-Alpha", "1.0.0-alpha", -1)]
    [InlineData("1.0.0-12345678901", "1.0.0-99", 1)]
    [InlineData("1.0.0-12345678901", "1.0.0-2", 1)]
    [InlineData("1.0.0-12345678901", "1.0.0-a", -1)]
    [InlineData("1.0.0\n", "1.0.0", 0)]
    [InlineData("1.0.0-a.b", "1.0.0-a", 1)]
    public void Compare_RanksByPrecedence(string own, string given, int expected)
    {
        Assert.Equal(expected, new Version(own).Compare(given));
    }
}
