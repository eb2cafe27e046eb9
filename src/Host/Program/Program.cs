using Companion.Host.Program;

return HostProgram.Run(args);
