using Companion.Host;

return HostProgram.Run(args);
