/*
 * Runs the publishing command on the console and returns its exit code.
 */
using Quillon.Publish;

return PublishCommand.Run(args, Console.Out, Console.Error);
