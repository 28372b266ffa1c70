using Companion.Server.Http;
using Companion.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Hosting;

/// <summary>
/// The start-up work, before the server takes its first request: the schema brought up to date, the
/// content written into its tables and read, the function table made.
/// </summary>
public sealed class ServerStartup(Database db, ServerOptions options, IServiceProvider services, ILogger<ServerStartup> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("Database: {Database}", db.Description);
        db.Migrate(log);
        if (options.Brain.Enabled) log.LogInformation("Language model: {Model} at {Endpoint}", options.Brain.Model, options.Brain.Endpoint);
        _ = services.GetService(typeof(ContentStore));
        _ = services.GetService(typeof(FunctionTable));
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
