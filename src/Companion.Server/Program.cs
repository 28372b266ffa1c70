using Companion.Server;

// Runs the server on its own: `dotnet run --project src/Companion.Server [--urls http://127.0.0.1:5080]`.
if (args.Any(a => a is "--help" or "-h" or "-?"))
{
    Console.WriteLine(ServerApp.Usage);
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine("Companion server " + ServerApp.Version);
    return 0;
}
var app = ServerApp.Build(args, options: null, loopbackFreePort: false, logging: null);
app.Run();
return 0;
