/*
 * Parses the publishing tool's arguments, hands them to Publisher and reports the result as text
 * and an exit code. Run reads the options in a single pass, checks that the required ones were
 * given, and only then publishes, so bad arguments never touch the output folder. Argument errors
 * go through Fail, which adds the usage; publishing errors print their message alone. The writers
 * come from the caller, so the command itself does not depend on the console.
 */
namespace Quillon.Publish;

/// <summary>The command line of the publishing tool.</summary>
public static class PublishCommand
{
    private const string Usage = """
        Usage: Quillon.Publish --module <game-module.dll> --out <folder> [--files <folder>]

          --module <path>   the game-module assembly (entry HotFixStart.Main); becomes the bundle HotFix2.dll
          --files <folder>  further files to publish beside the bundle (plain files, no subfolders)
          --out <folder>    the update-server folder to write: HotFix2.dll, the files, and VerFile
          --help            print this text
        """;

    /// <summary>Runs the command.</summary>
    /// <param name="args">The command-line arguments.</param>
    /// <param name="output">Where the published lines are printed.</param>
    /// <param name="error">Where errors and the usage are printed.</param>
    /// <returns>0 when published, 1 when the input cannot be published, 2 for bad arguments.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? module = null, files = null, outFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Arguments are handled in order, so help wins over a missing --module but not over an
            // unknown option before it.
            if (arg is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }

            if (arg is not ("--module" or "--files" or "--out"))
            {
                return Fail(error, $"unknown option \"{arg}\"");
            }

            if (i + 1 >= args.Length)
            {
                return Fail(error, $"{arg} needs a value");
            }

            // Moves past the value so the loop does not read it as an option. When an option is
            // repeated, the last value stands.
            string value = args[++i];
            switch (arg)
            {
                case "--module": module = value; break;
                case "--files": files = value; break;
                default: outFolder = value; break;
            }
        }

        if (module is null || outFolder is null)
        {
            return Fail(error, "--module and --out are required");
        }

        try
        {
            var published = Publisher.Publish(new PublishOptions { GameModule = module, FilesFolder = files, OutputFolder = outFolder });
            foreach (PublishedFile file in published)
            {
                // Same fields and order as the version list, bundle first. The count below leaves
                // out VerFile itself: a module with two other files gives 3.
                output.WriteLine($"{file.Name}|{file.Md5}|{file.Size}");
            }

            output.WriteLine($"published {published.Count} files to {Path.GetFullPath(outFolder)}");
            return 0;
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            // Exceptions of other types are not turned into exit code 1 and leave Run.
            error.WriteLine($"publish: {e.Message}");
            return 1;
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"publish: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}
