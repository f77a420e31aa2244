// The game as it ships: the Orv client with this game's package beside it and its settings in config/.
return Orv.Client.ClientApp.RunCommandLine(args);
