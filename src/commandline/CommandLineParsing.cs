using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quillon.CommandLine;

/// <summary>
/// The rules every command line of the host and of the tools follows: the parser, the wording of bad
/// values, the usage on standard error and <see cref="ExitCodes.Usage"/> for bad options, the generated help
/// and version.
/// </summary>
public static class CommandLineParsing
{
    // An argument starting with "@" is taken as it stands, never as a file to read more arguments from.
    private static readonly ParserConfiguration s_parserConfiguration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/>. Returns the result to run with, or null
    /// when the command line is done with: help, the version or completions were printed to
    /// <paramref name="output"/> (<paramref name="exitCode"/> <see cref="ExitCodes.Ok"/>), or the errors and the
    /// usage were printed to <paramref name="error"/> (<paramref name="exitCode"/> <see cref="ExitCodes.Usage"/>).
    /// </summary>
    /// <param name="command">The program's command, with its options.</param>
    /// <param name="args">The command-line arguments.</param>
    /// <param name="output">Where help, the version and completions are printed.</param>
    /// <param name="error">Where errors and the usage are printed, each error as "COMMAND: reason".</param>
    /// <param name="exitCode">The exit code when the result is null; <see cref="ExitCodes.Ok"/> otherwise.</param>
    /// <returns>The parse result to read the options from, or null.</returns>
    public static ParseResult? Parse(RootCommand command, IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(error);
        ParseResult result = Scan(command, args);
        if (result.Errors.Count > 0)
        {
            exitCode = ReportUsage(command, result.Errors.Select(problem => problem.Message), error);
            return null;
        }

        if (result.Action is not null)
        {
            // --help, --version or a completion request: the command has no action of its own.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
            return null;
        }

        exitCode = ExitCodes.Ok;
        return result;
    }

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/> by the same rules as
    /// <see cref="Parse(RootCommand, IReadOnlyList{string}, TextWriter, TextWriter, out int)"/>, printing nothing:
    /// to find out what a command line holds for another program's command.
    /// </summary>
    /// <param name="command">The command, with its options.</param>
    /// <param name="args">The command-line arguments.</param>
    /// <returns>The parse result, errors included.</returns>
    public static ParseResult Scan(RootCommand command, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(command);
        return command.Parse(args, s_parserConfiguration);
    }

    /// <summary>
    /// Reports bad arguments as <see cref="Parse(RootCommand, IReadOnlyList{string}, TextWriter, TextWriter, out int)"/>
    /// does: each problem as "COMMAND: problem", a blank line, then the help, on <paramref name="error"/>.
    /// </summary>
    /// <param name="command">The program's command.</param>
    /// <param name="problems">What is wrong, one line each.</param>
    /// <param name="error">Where the problems and the usage are printed.</param>
    /// <returns><see cref="ExitCodes.Usage"/>.</returns>
    public static int ReportUsage(RootCommand command, IEnumerable<string> problems, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(error);
        foreach (string problem in problems)
        {
            error.WriteLine($"{command.Name}: {problem}");
        }

        error.WriteLine();
        command.Parse(["--help"], s_parserConfiguration).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return ExitCodes.Usage;
    }

    /// <summary>
    /// An option that takes one value, read with <paramref name="read"/>. Given more than once, the last one
    /// wins (each is checked). A bad value is a parse error "OPTION: reason". Not given, its value is its
    /// <see cref="Option{T}.DefaultValueFactory"/>'s, else the type's default.
    /// </summary>
    /// <typeparam name="T">The type of the value.</typeparam>
    /// <param name="name">The option's name, such as "--port".</param>
    /// <param name="helpName">The value's name in the help, such as "N".</param>
    /// <param name="description">The option's line in the help.</param>
    /// <param name="read">Reads each value given.</param>
    /// <returns>The option.</returns>
    public static Option<T> Valued<T>(string name, string helpName, string description, ValueReader<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return new(name)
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
    }

    /// <summary>
    /// The default of an option that an environment variable may set: the variable's value read with
    /// <paramref name="read"/> when it is set and not empty, else <paramref name="fallback"/>. A bad value is
    /// a parse error naming the variable.
    /// </summary>
    /// <typeparam name="T">The type of the value.</typeparam>
    /// <param name="environment">Gives an environment variable's value, or null when it is not set.</param>
    /// <param name="variable">The variable's name.</param>
    /// <param name="read">Reads the variable's value.</param>
    /// <param name="fallback">The value when the variable is not set or empty.</param>
    /// <returns>The option's <see cref="Option{T}.DefaultValueFactory"/>.</returns>
    public static Func<ArgumentResult, T> FromEnvironment<T>(Func<string, string?> environment, string variable, ValueReader<T> read, T fallback)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(read);
        return result =>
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
    }

    private static string OptionName(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;
}
