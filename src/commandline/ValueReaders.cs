using System.Globalization;

namespace Quillon.CommandLine;

/// <summary>The readers of values that more than one command line takes.</summary>
public static class ValueReaders
{
    /// <summary>A reader of whole decimal numbers from <paramref name="min"/> to <paramref name="max"/> (digits only).</summary>
    /// <param name="min">The smallest number taken.</param>
    /// <param name="max">The largest number taken.</param>
    /// <returns>The reader.</returns>
    public static ValueReader<int> WholeNumber(int min, int max) => (string text, out int value, out string error) =>
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
        {
            error = string.Empty;
            return true;
        }

        error = $"expected a whole number from {min} to {max}, got \"{text}\"";
        value = 0;
        return false;
    };

    /// <summary>A reader of paths: any text that is not empty or white space.</summary>
    /// <param name="text">The text given.</param>
    /// <param name="value">The path: the text as it stands.</param>
    /// <param name="error">Empty for a path; else the reason.</param>
    /// <returns>Whether the text is a path.</returns>
    public static bool ReadPath(string text, out string value, out string error)
    {
        value = text;
        error = string.IsNullOrWhiteSpace(text) ? $"expected a path, got \"{text}\"" : string.Empty;
        return error.Length == 0;
    }
}
