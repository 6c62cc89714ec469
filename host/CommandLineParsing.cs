using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quillon;

/// <summary>Reads one text as a value; false with the reason in <paramref name="error"/> when it is not one.</summary>
internal delegate bool ValueReader<T>(string text, out T value, out string error);

/// <summary>
/// The rules every command line of the host and of the tools follows: the parser, the wording of bad
/// values, the usage on standard error and exit code 2 for bad options, the generated help and version.
/// </summary>
/// <remarks>Compiled into the host and into each tool from this one source file: no tool references the host.</remarks>
internal static class CommandLineParsing
{
    /// <summary>Exit code after help or the version was printed.</summary>
    internal const int ExitOk = 0;

    /// <summary>Exit code of unknown or malformed options.</summary>
    internal const int ExitUsage = 2;

    // An argument starting with "@" is taken as it stands, never as a file to read more arguments from.
    private static readonly ParserConfiguration s_parserConfiguration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/>. Returns the result to run with, or null
    /// when the command line is done with: help, the version or completions were printed to
    /// <paramref name="output"/> (<paramref name="exitCode"/> 0), or the errors and the usage were printed to
    /// <paramref name="error"/> (<paramref name="exitCode"/> <see cref="ExitUsage"/>).
    /// </summary>
    internal static ParseResult? Parse(RootCommand command, IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        ParseResult result = command.Parse(args, s_parserConfiguration);
        if (result.Errors.Count > 0)
        {
            foreach (ParseError problem in result.Errors)
            {
                error.WriteLine($"{command.Name}: {problem.Message}");
            }

            error.WriteLine();
            command.Parse(["--help"], s_parserConfiguration).Invoke(new InvocationConfiguration { Output = error, Error = error });
            exitCode = ExitUsage;
            return null;
        }

        if (result.Action is not null)
        {
            // --help, --version or a completion request: the command has no action of its own.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
            return null;
        }

        exitCode = ExitOk;
        return result;
    }

    /// <summary>
    /// An option that takes one value, read with <paramref name="read"/>. Given more than once, the last one
    /// wins (each is checked). A bad value is a parse error "OPTION: reason". Not given, its value is its
    /// <see cref="Option{T}.DefaultValueFactory"/>'s, else the type's default.
    /// </summary>
    internal static Option<T> Valued<T>(string name, string helpName, string description, ValueReader<T> read) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                T last = default!;
                foreach (Token token in result.Tokens)
                {
                    if (read(token.Value, out T value, out string problem))
                    {
                        last = value;
                    }
                    else
                    {
                        result.AddError($"{OptionName(result)}: {problem}");
                    }
                }

                return last;
            },
        };

    /// <summary>
    /// The default of an option that an environment variable may set: the variable's value read with
    /// <paramref name="read"/> when it is set and not empty, else <paramref name="fallback"/>. A bad value is
    /// a parse error naming the variable.
    /// </summary>
    internal static Func<ArgumentResult, T> FromEnvironment<T>(Func<string, string?> environment, string variable, ValueReader<T> read, T fallback) => result =>
    {
        if (environment(variable) is not { Length: > 0 } text)
        {
            return fallback;
        }

        if (read(text, out T value, out string problem))
        {
            return value;
        }

        result.AddError($"environment variable {variable}: {problem}");
        return fallback;
    };

    /// <summary>A reader of whole decimal numbers from <paramref name="min"/> to <paramref name="max"/> (digits only).</summary>
    internal static ValueReader<int> WholeNumber(int min, int max) => (string text, out int value, out string error) =>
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
    internal static bool ReadPath(string text, out string value, out string error)
    {
        value = text;
        error = string.IsNullOrWhiteSpace(text) ? $"expected a path, got \"{text}\"" : string.Empty;
        return error.Length == 0;
    }

    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;
}
