using Companion.Server;

// Runs the server on its own: `dotnet run --project src/Companion.Server [--urls http://127.0.0.1:5080]`.
var app = ServerApp.Build(args, options: null, loopbackFreePort: false, logging: null);
app.Run();
