using Orv.DevServer;

// Standalone dev servers: `content --root DIR --port N`, `game --port N`, `log --port N`, `web --port N`.
return DevServerCli.Run(args);
