/*
 * Runs an organiser command if the first argument names one, otherwise the server.
 */
using Vedozurod.Server;
using Vedozurod.Server.Cli;

if (args.Length > 0 && OrganiserTool.IsCommand(args[0]))
{
    return await OrganiserTool.RunAsync(args, Console.Out, Console.Error);
}

var app = ServerApp.Build(args);
return await ServerApp.RunAsync(app);
