using System.Globalization;

namespace Companion.Server.Tests;

/// <summary>
/// nginx on 127.0.0.1 in front of server instances (round robin), the way a maker would put it: it
/// names the client in X-Forwarded-For (its own view of the client, never a header the client sent)
/// and connects to the instances from <see cref="ProxyAddress"/>, the one address they believe.
/// </summary>
public sealed class NginxProxy : IDisposable
{
    public const string ProxyAddress = "127.0.0.3";

    private readonly string dir;
    private readonly LocalServices.Service service;

    public int Port { get; }

    /// <summary>The process nginx's master and workers run under (for measuring their CPU).</summary>
    public int ServicePid => service.Process.Id;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <param name="cores">taskset's list of cores (such as "8-11") to hold nginx's workers to; any core when null.</param>
    public NginxProxy(IEnumerable<string> upstreams, int? port = null, int workers = 1, string? cores = null)
    {
        var bin = LocalServices.NginxBin ?? throw new InvalidOperationException(LocalServices.Missing);
        dir = LocalServices.OwnedFolder("companion-nginx-");
        Port = port ?? LocalServices.FreePort();
        var servers = string.Concat(upstreams.Select(u => $"    server {new Uri(u).Authority};\n"));
        var conf = $$"""
            worker_processes {{workers.ToString(CultureInfo.InvariantCulture)}};
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              # Clients and upstreams keep their connections: a reconnect every thousand requests costs as
              # much as many requests under load.
              keepalive_requests 1000000;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              client_max_body_size 8m;
              upstream companion {
            {{servers}}    keepalive 256;
                keepalive_requests 1000000;
                keepalive_timeout 60s;
              }
              server {
                listen 127.0.0.1:{{Port.ToString(CultureInfo.InvariantCulture)}} reuseport;
                location / {
                  proxy_pass http://companion;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                  proxy_set_header Host $host;
                  proxy_set_header X-Forwarded-For $remote_addr;
                  proxy_set_header X-Forwarded-Proto $scheme;
                  proxy_bind {{ProxyAddress}};
                  proxy_buffering off;
                }
              }
            }
            """;
        var confPath = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(confPath, conf);
        if (LocalServices.IsRoot) LocalServices.Run("chown", "nobody:nogroup", confPath);
        string[] args = ["-p", dir, "-c", confPath, "-e", Path.Combine(dir, "error.log"), "-g", "daemon off;"];
        if (cores is not null) (bin, args) = ("taskset", ["-c", cores, bin, .. args]);
        service = LocalServices.StartService("nginx", bin, args,
            "TERM", Path.Combine(dir, "nginx.out"), removeAfter: dir);
        LocalServices.WaitForPort(service, "127.0.0.1", Port, TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Joins the process output with nginx's own error log. A missing file counts as empty text,
    /// which is also the result after Dispose, when the folder is gone.
    /// </summary>
    public string Log() => service.Log() + (File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "");

    public void Dispose() => service.Dispose();
}
