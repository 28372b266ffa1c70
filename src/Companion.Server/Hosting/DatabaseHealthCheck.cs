/*
 * Checks whether the database answers and writes the outcome as the /health reply.
 * CheckHealthAsync puts the engine and schema version into the result's data, and WriteAsync reads
 * them back from the report under the same keys and Name, so the two must change together.
 */
using System.Text.Json;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Companion.Server.Hosting;

/// <summary>Ready when the database answers with its schema version; a proxy sends requests elsewhere otherwise.</summary>
public sealed class DatabaseHealthCheck(Database db) : IHealthCheck
{
    public const string Name = "database";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // The engine is set before the database is asked, so that the unavailable reply can name
        // it too.
        var data = new Dictionary<string, object> { ["engine"] = Engine(db) };
        var version = await db.VersionAsync(cancellationToken).ConfigureAwait(false);
        if (version is not { } v) return HealthCheckResult.Unhealthy("the database cannot be reached", data: data);
        data["schema"] = v;
        return HealthCheckResult.Healthy("schema " + v, data);
    }

    private static string Engine(Database db) => db.Engine == DatabaseEngine.Postgres ? "postgres" : "sqlite";

    /// <summary>
    /// The reply of /health, as it has always been: {"status":"ready","database":"ok","engine":"sqlite","schema":6},
    /// or {"status":"unavailable","database":"unreachable","engine":"sqlite"} with 503.
    /// </summary>
    public static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Without an entry of this name, entry is a default whose Data is null, hence the null
        // checks below; the engine is then written as an empty string.
        var entry = report.Entries.TryGetValue(Name, out var e) ? e : default;
        var engine = entry.Data?.TryGetValue("engine", out var en) == true ? en : "";
        using var body = new MemoryStream();
        // The writer's block must end before body is read, as disposing it flushes the last bytes
        // into the stream.
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            // report.Status covers all registered checks, so another failing check would also give
            // the "unavailable" reply.
            if (report.Status == HealthStatus.Healthy && entry.Data?.TryGetValue("schema", out var schema) == true)
            {
                w.WriteString("status", "ready");
                w.WriteString("database", "ok");
                w.WriteString("engine", (string)engine);
                // This unboxes, so the value stored under "schema" must be exactly a long; a boxed
                // int would throw.
                w.WriteNumber("schema", (long)schema);
            }
            else
            {
                w.WriteString("status", "unavailable");
                w.WriteString("database", "unreachable");
                w.WriteString("engine", (string)engine);
            }
            w.WriteEndObject();
        }
        return ctx.Response.Body.WriteAsync(body.ToArray(), ctx.RequestAborted).AsTask();
    }
}
