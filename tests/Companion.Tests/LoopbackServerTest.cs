using Companion.Platform.Real;
using Companion.Server;

namespace Companion.Tests;

/// <summary>
/// A test against the real embedded server over loopback with the real HTTP client; each test
/// class gets a server of its own on a fresh data folder, removed after it.
/// </summary>
public abstract class LoopbackServerTest : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "companion-e2e-" + Guid.NewGuid().ToString("N"));
    protected EmbeddedServer server = null!;
    protected HttpClientHttp http = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDir);
        server = await EmbeddedServer.StartAsync(dataDir);
        http = new HttpClientHttp();
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
