/*
 * Checks the readers that turn an argument's text into a value: each returns whether it took the
 * text, and gives the value and an error that is empty on success.
 */
namespace Quillon.CommandLine.Tests;

public sealed class ValueReadersTests
{
    /// <summary>
    /// Both bounds are inclusive: 0 and 5 pass, 6 does not. A refused text leaves 0, which is also
    /// a valid value, so callers must go by the returned bool. A number too large for an int gets
    /// the same message as any other bad text.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("5", true, 5)]
    [InlineData("005", true, 5)]
    [InlineData("6", false, 0)]
    [InlineData("-1", false, 0)]
    [InlineData("+1", false, 0)]
    [InlineData(" 1", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("1e0", false, 0)]
    [InlineData("0x1", false, 0)]
    [InlineData("٣", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("", false, 0)]
    public void WholeNumber_TakesDigitsOnly_WithinItsBounds(string text, bool read, int value)
    {
        bool ok = ValueReaders.WholeNumber(0, 5)(text, out int number, out string error);

        Assert.Equal((read, value), (ok, number));
        Assert.Equal(read ? string.Empty : $"expected a whole number from 0 to 5, got \"{text}\"", error);
    }

    [Theory]
    [InlineData("a b/c.txt", true)]
    [InlineData("@file", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("\t", false)]
    public void ReadPath_TakesAnyTextButEmptyOrWhiteSpace_AsItStands(string text, bool read)
    {
        bool ok = ValueReaders.ReadPath(text, out string path, out string error);

        Assert.Equal(read, ok);
        // Unlike the number, the path is handed back as given even when it is refused.
        Assert.Equal(text, path);
        Assert.Equal(read ? string.Empty : $"expected a path, got \"{text}\"", error);
    }
}
