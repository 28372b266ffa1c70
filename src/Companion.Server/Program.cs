using Companion.Server;
using Companion.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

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
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
    builder.WebHost.UseUrls(ServerApp.DefaultUrl);
builder.AddCompanionServer();
try
{
    var app = builder.Build();
    app.MapCompanion();
    app.Run();
}
catch (Exception e) when (ServerApp.SettingProblems(e) is { } problems)
{
    // A wrong setting: say which, without a stack trace.
    Console.Error.WriteLine("Companion server not started: " + problems);
    return 2;
}
return 0;
