// Runs the dev host on the command line; its result becomes the process exit code.
return Orv.Client.Dev.DevHost.RunCommandLine(args);
