using Quillon.Host;

return HostProgram.Run(args, Environment.GetEnvironmentVariable);
