using Orv.Tools;

// Content tools: build, publish, pack/unpack, map build.
return ToolsCli.Run(args);
