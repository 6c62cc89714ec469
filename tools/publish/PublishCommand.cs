using System.CommandLine;
using Quillon.CommandLine;

namespace Quillon.Publish;

/// <summary>The command line of the publishing tool.</summary>
public static class PublishCommand
{
    /// <summary>Runs the command.</summary>
    /// <param name="args">The command-line arguments.</param>
    /// <param name="output">Where the published lines, help and the version are printed.</param>
    /// <param name="error">Where errors and the usage are printed.</param>
    /// <returns>
    /// <see cref="ExitCodes.Ok"/> when published (or after help), <see cref="ExitCodes.Failed"/> when the input
    /// cannot be published, <see cref="ExitCodes.Usage"/> for bad arguments.
    /// </returns>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var moduleOption = CommandLineParsing.Valued<string>(
            "--module", "FILE", "the game-module assembly (entry HotFixStart.Main); becomes the bundle HotFix2.dll", ValueReaders.ReadPath);
        moduleOption.Required = true;
        var filesOption = CommandLineParsing.Valued<string>(
            "--files", "DIR", "further files to publish beside the bundle: a folder of plain files (a subfolder fails the run)", ValueReaders.ReadPath);
        var outOption = CommandLineParsing.Valued<string>(
            "--out", "DIR", "the update-server folder to write: HotFix2.dll, the files, and VerFile", ValueReaders.ReadPath);
        outOption.Required = true;
        var command = new RootCommand("Publishes a game module and the files beside it as a folder for an update server.")
        {
            moduleOption, filesOption, outOption,
        };

        if (CommandLineParsing.Parse(command, args, output, error, out int exitCode) is not { } result)
        {
            return exitCode;
        }

        string module = result.GetValue(moduleOption)!;
        string? files = result.GetValue(filesOption);
        string outFolder = result.GetValue(outOption)!;

        try
        {
            var published = Publisher.Publish(new PublishOptions { GameModule = module, FilesFolder = files, OutputFolder = outFolder });
            foreach (PublishedFile file in published)
            {
                output.WriteLine($"{file.Name}|{file.Md5}|{file.Size}");
            }

            output.WriteLine($"published {published.Count} files to {Path.GetFullPath(outFolder)}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"publish: {e.Message}");
            return ExitCodes.Failed;
        }
    }
}
