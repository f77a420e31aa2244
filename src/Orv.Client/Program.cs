// Returns what ClientApp makes of the arguments as the process exit code.
return Orv.Client.ClientApp.RunCommandLine(args);
