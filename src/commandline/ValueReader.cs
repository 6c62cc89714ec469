namespace Quillon.CommandLine;

/// <summary>Reads one text as a value; false with the reason in <paramref name="error"/> when it is not one.</summary>
/// <typeparam name="T">The type of the value.</typeparam>
/// <param name="text">The text of an option's value or of an environment variable.</param>
/// <param name="value">The value read.</param>
/// <param name="error">Empty when the text was read; else why it is not a value, without the option's name.</param>
/// <returns>Whether the text was read.</returns>
public delegate bool ValueReader<T>(string text, out T value, out string error);
