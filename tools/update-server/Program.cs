/*
 * Runs the update server's command line, whose result becomes the exit code.
 */
using Quillon.UpdateServer;

return await UpdateServerCommand.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
