using Orv.DevServer;

// Standalone dev servers: `content --root DIR --port N`, `game --port N`, `log --port N`.
return DevServerCli.Run(args);
