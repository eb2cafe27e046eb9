/*
 * Runs the host to its end; its result becomes the exit code.
 */
using Companion.Host.Program;

return await HostProgram.RunAsync(args);
