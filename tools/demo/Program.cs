/*
 * Turns the demo's outcome into an exit code: 2 with the usage for bad arguments, 0 for help, 1
 * for the failures caught below, otherwise the host's own code.
 */
using Quillon.Publish;
using Quillon.Demo;

var options = DemoOptions.Parse(args, out string problem);
if (options is null)
{
    Console.Error.WriteLine("demo: " + problem);
    Console.Error.WriteLine(DemoOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(DemoOptions.Usage);
    return 0;
}

try
{
    return await new DemoRunner(options, Console.Out).RunAsync();
}
catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("demo: " + e.Message);
    return 1;
}
