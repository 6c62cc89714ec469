using System.Text.RegularExpressions;

namespace Quillon.Tests;

/// <summary>
/// The wildcard matcher against the expression a pattern stands for: the escaped pattern with each "*" read
/// as any run of characters, searched for anywhere in the name with the default options (so that a "*" does
/// not cross a line break).
/// </summary>
public class WildcardPatternTests
{
    private static bool ExpressionMatches(string pattern, string name)
        => Regex.IsMatch(name, Str.AsteriskWildcard(pattern));

    [Theory]
    // Line breaks: a "*" stops at one, a line break of the pattern meets one of the name.
    [InlineData("a*b", "a\nb", false)]
    [InlineData("a*b", "a\nab", true)]
    [InlineData("a*b", "xa\nb", false)]
    [InlineData("a*b", "a\rb", true)]
    [InlineData("a*b", "a\r\nb", false)]
    [InlineData("*", "\n", true)]
    [InlineData("a*", "\na", true)]
    [InlineData("*a", "a\n", true)]
    [InlineData("\n", "a\nb", true)]
    [InlineData("\n", "ab", false)]
    [InlineData("a\n", "a", false)]
    [InlineData("\na", "\n\na", true)]
    [InlineData("a\nb", "xa\nbx", true)]
    [InlineData("a\nb", "a\n\nb", false)]
    [InlineData("a\n*b", "a\nxb", true)]
    [InlineData("a\n*b", "a\nx\nb", false)]
    [InlineData("a*\nb", "ax\nb", true)]
    [InlineData("a*\nb", "a\nx\nb", false)]
    [InlineData("*a\n", "ba\n", true)]
    [InlineData("x\n*y", "x\nx\ny", true)]
    [InlineData("x\n*y", "x\nz\ny", false)]
    [InlineData("a*\n*b", "a\n\nb", false)]
    [InlineData("a*\n\n*b", "ax\n\nyb", true)]
    [InlineData("\n*\n", "\nab\nc", true)]
    [InlineData("\n*\n", "\n", false)]
    [InlineData("a\n*\nb", "a\nx\ny\nb", false)]
    [InlineData("a\n*\nb", "a\nxy\nb", true)]
    [InlineData("a\nx*y\nb", "za\nx1y\nbz", true)]
    [InlineData("a\nx*y\nb", "a\nx1y2\nb", false)]
    [InlineData("a\nxy\nb", "a\nxy\nb", true)]
    [InlineData("a\nxy\nb", "a\nxyz\nb", false)]
    [InlineData("\r*", "a\r\nb", true)]
    // Empty runs between asterisks, and patterns made of asterisks only.
    [InlineData("a**b", "ab", true)]
    [InlineData("a**b", "a\nb", false)]
    [InlineData("a.**.b", "a..b", true)]
    [InlineData("a.*.*.b", "a..b", false)]
    [InlineData("a.*.*.b", "a...b", true)]
    [InlineData("a.*.b", "a.b", false)]
    [InlineData("*.*", "..", true)]
    [InlineData("*.*", "", false)]
    [InlineData("*", "", true)]
    [InlineData("**", "x", true)]
    [InlineData("***", "", true)]
    [InlineData("*", "\n\n", true)]
    [InlineData("*\n*", "\n", true)]
    [InlineData("*\n*", "x", false)]
    [InlineData("*\n**\n*", "\n\n", true)]
    [InlineData("*\n**\n*", "\nx\n", true)]
    [InlineData("*\n**\n*", "\n", false)]
    // Characters the expression escapes match only themselves.
    [InlineData(".*", "x", false)]
    [InlineData("a.c*", "abc", false)]
    [InlineData("a.c*", "a.c", true)]
    [InlineData("a\\*", "a\\b", true)]
    [InlineData("a\\*", "ab", false)]
    [InlineData("*\\", "\\", true)]
    [InlineData("[a]*", "a", false)]
    [InlineData("[a]*", "x[a]y", true)]
    [InlineData("a+*", "aa", false)]
    [InlineData("a+*", "a+", true)]
    [InlineData("a?*", "a", false)]
    [InlineData("^a*", "ba", false)]
    [InlineData("^a*", "x^a", true)]
    [InlineData("*$", "a", false)]
    [InlineData("*$", "a$", true)]
    [InlineData("#*", "#", true)]
    [InlineData("a b*", "ab", false)]
    [InlineData("a b*", "a b", true)]
    [InlineData("\t*", "\t", true)]
    [InlineData("\f*", "\f", true)]
    [InlineData("a{2}*", "aa", false)]
    [InlineData("a{2}*", "a{2}", true)]
    [InlineData("(?i)a*", "A", false)]
    [InlineData("(?i)a*", "(?i)a", true)]
    [InlineData("a|b*", "b", false)]
    [InlineData("a|b*", "a|b", true)]
    [InlineData("a\\d*", "a1", false)]
    [InlineData("a\\d*", "a\\d", true)]
    [InlineData("]}*", "]}", true)]
    // Runs found leftmost still leave room for the runs after them.
    [InlineData("ab*ab*abc", "abababc", true)]
    [InlineData("aab*ab", "aaabab", true)]
    [InlineData("abab*b", "abaabab", false)]
    [InlineData("a*a*b", "aaaa", false)]
    [InlineData("On*", "onX", false)]
    [InlineData("\U0001F600*", "x\U0001F600", true)]
    public void IsMatch_AgreesWithTheExpression(string pattern, string name, bool matches)
    {
        Assert.Equal(matches, ExpressionMatches(pattern, name));
        Assert.Equal(matches, new WildcardPattern(pattern).IsMatch(name));
    }

    [Theory]
    // Few distinct characters, so that runs overlap and repeat; line breaks and escaped characters among them.
    [InlineData(1, "aab**\n.\\( #", "aab\n.\\( #*")]
    [InlineData(2, "aab**\n.\\( #", "aab\n.\\( #*")]
    [InlineData(3, "aab**\n.\\( #", "aab\n.\\( #*")]
    // Mostly line breaks, so that patterns of several lines often match.
    [InlineData(4, "a**\n\nb", "a\n\nb")]
    [InlineData(5, "a**\n\nb", "a\n\nb")]
    [InlineData(6, "a**\n\nb", "a\n\nb")]
    public void IsMatch_AgreesWithTheExpression_OnSeededPatternsAndNames(
        int seed, string patternCharacters, string nameCharacters)
    {
        var random = new Random(seed);
        for (var i = 0; i < 4000; i++)
        {
            var pattern = RandomText(random, patternCharacters, 8);
            var name = RandomText(random, nameCharacters, 14);

            Assert.True(
                ExpressionMatches(pattern, name) == new WildcardPattern(pattern).IsMatch(name),
                $"pattern {Escape(pattern)} against name {Escape(name)}");
        }
    }

    private static string RandomText(Random random, string characters, int maxLength)
    {
        var text = new char[random.Next(maxLength + 1)];
        for (var i = 0; i < text.Length; i++)
        {
            text[i] = characters[random.Next(characters.Length)];
        }

        return new string(text);
    }

    private static string Escape(string text) => text.Replace("\n", "\\n", StringComparison.Ordinal);
}
