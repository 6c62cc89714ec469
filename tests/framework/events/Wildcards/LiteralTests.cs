/*
 * Checks the index that Literal.IndexIn returns, first on hand-picked pairs and then on seeded
 * random ones compared with string.IndexOf under ordinal comparison.
 */
namespace Quillon.Tests;

/// <summary>The search for a fixed run against the ordinal search of the base library.</summary>
public class LiteralTests
{
    /// <summary>
    /// An index of -1 means the literal is absent. In "abaabab" the run "abab" breaks off at index
    /// 3 and starts afresh there, so the answer is 3.
    /// </summary>
    [Theory]
    [InlineData("a", "", -1)]
    [InlineData("a", "bab", 1)]
    [InlineData("ab", "aab", 1)]
    [InlineData("aab", "aaab", 1)]
    [InlineData("abab", "abaabab", 3)]
    [InlineData("aaa", "aa", -1)]
    [InlineData(".done", "....done", 3)]
    [InlineData(".done", "...don", -1)]
    [InlineData("abcab", "abcabcab", 0)]
    [InlineData("xab", "abxabx", 2)]
    public void IndexIn_FindsTheFirstOccurrence(string literal, string text, int index)
        => Assert.Equal(index, new Literal(literal).IndexIn(text));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void IndexIn_AgreesWithOrdinalSearch_OnSeededRunsOfTwoCharacters(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < 5000; i++)
        {
            // Literals have 1 to 6 characters and texts 0 to 20, so a text may be empty or shorter
            // than its literal.
            var literal = RandomText(random, 1 + random.Next(6));
            var text = RandomText(random, random.Next(21));

            Assert.True(
                text.IndexOf(literal, StringComparison.Ordinal) == new Literal(literal).IndexIn(text),
                $"{literal} in {text}");
        }
    }

    private static string RandomText(Random random, int length)
    {
        var text = new char[length];
        for (var i = 0; i < length; i++)
        {
            // About two in three are 'a', which makes partial matches frequent.
            text[i] = random.Next(3) == 0 ? 'b' : 'a';
        }

        return new string(text);
    }
}
