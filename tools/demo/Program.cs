/*
 * Runs the demo with the parsed options and turns expected exceptions into one error line and a
 * failure code.
 */
using Quillon.CommandLine;
using Quillon.Demo;
using Quillon.Publish;

if (DemoOptions.Parse(args, Console.Out, Console.Error, out int parseExit) is not { } options)
{
    // Also reached after help or the version, where the code is Ok.
    return parseExit;
}

try
{
    return await new DemoRunner(options, Console.Out, Console.Error).RunAsync();
}
catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("demo: " + e.Message);
    return ExitCodes.Failed;
}
