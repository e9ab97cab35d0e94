/*
 * Turns command-line options into the text of one nginx configuration and prints it to standard
 * output; it neither starts nginx nor creates the folders it names. Command parses the options
 * into an Options record and passes it to Render, which checks the values and fills them into a
 * single template. Paths and upstream addresses go into that template unquoted, so Render's
 * checks, with IsHostPort for the addresses, have to come before the text is built. A rejected
 * value raises an exception before anything is printed, so a failed check leaves no partial
 * configuration.
 */
using Corvana.Engine;
using System.Globalization;
using System.Text;

namespace Corvana.ContentTool;

/// <summary>
/// An nginx configuration for the content platform at scale: nginx in front of several content server instances
/// (the content API and the ledger, load-balanced, retried on another instance when one cannot be reached) and
/// serving the published bucket tree itself at the same addresses the content server uses ("/b/BUCKET/…"), with
/// nginx's own Content-Length on HEAD, byte ranges, ETag and Last-Modified, and the server's JSON 404.
/// </summary>
public static class NginxConfig
{
    /// <param name="Workers">nginx's worker processes; null for one per core of the machine ("auto").</param>
    public sealed record Options(int ListenPort, string BucketsDir, IReadOnlyList<string> Upstreams, string PrefixDir, bool Daemon = false, int? Workers = null);

    public static string Render(Options o)
    {
        // An nginx upstream block with no server in it is refused when nginx loads the file. Input
        // such as "," also ends up here, because Command drops empty entries when it splits the
        // list.
        if (o.Upstreams.Count == 0) throw new ToolException("nginx-config needs at least one --upstream HOST:PORT.");
        // Null does not match this pattern, so an unset count passes and becomes "auto" in the
        // template.
        if (o.Workers is < 1) throw new ToolException("nginx-config needs at least one worker process.");
        foreach (var u in o.Upstreams)
            if (!IsHostPort(u)) throw new ToolException($"\"{u}\" is not HOST:PORT.");
        // The trailing slash matters: nginx's alias replaces the matched "/b/" with this text, so
        // "/b/x/y" becomes "/srv/buckets/x/y". Without the slash it would look for
        // "/srv/bucketsx/y".
        string buckets = Path.GetFullPath(o.BucketsDir).TrimEnd('/') + "/";
        // No trailing slash here, since the template adds its own: "/srv/run/" gives
        // "/srv/run/nginx.pid".
        string prefix = Path.GetFullPath(o.PrefixDir).TrimEnd('/');
        // The full paths are checked, not the options as typed, so a space in the current
        // directory also rejects a relative path. Any of these characters could end a directive,
        // open a block or a quoted string, split an argument or start an nginx variable.
        foreach (var p in new[] { buckets, prefix })
            if (p.IndexOfAny([';', '{', '}', '"', '\'', '\n', '\r', ' ', '$']) >= 0)
                throw new ToolException($"the folder \"{p}\" has characters nginx's configuration cannot hold unquoted.");
        // Each entry brings its own indentation and newline, which is why "keepalive" follows the
        // placeholder on the same template line. With max_fails=1 and fail_timeout=3s, one failed
        // attempt takes an instance out of rotation for three seconds.
        var servers = new StringBuilder();
        foreach (var u in o.Upstreams)
            servers.Append(CultureInfo.InvariantCulture, $"        server {u} max_fails=1 fail_timeout=3s;\n");
        // With two dollar signs, only doubled braces insert a value and single braces stay literal
        // for nginx's blocks. Reusing connections to the instances needs three settings together:
        // "keepalive" in the upstream block, HTTP/1.1, and the emptied Connection header.
        return $$"""
            # Written by the content tool (nginx-config). nginx 1.22.
            worker_processes {{(o.Workers is int w ? w.ToString(CultureInfo.InvariantCulture) : "auto")}};
            daemon {{(o.Daemon ? "on" : "off")}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/client_body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                sendfile on;
                tcp_nopush on;
                keepalive_timeout 60s;
                keepalive_requests 100000;
                server_tokens off;
                types {
                    application/json json;
                    application/octet-stream bin pkg unity3d;
                    image/jpeg jpg jpeg;
                    image/png png;
                    video/mp4 mp4;
                    audio/mpeg mp3;
                    text/plain txt;
                    application/xml xml;
                }
                default_type application/octet-stream;

                upstream content_api {
            {{servers}}        keepalive 64;
                }

                server {
                    listen 127.0.0.1:{{o.ListenPort.ToString(CultureInfo.InvariantCulture)}} reuseport backlog=4096;
                    client_max_body_size 1m;

                    # The storage host: the published bucket tree, served by nginx itself.
                    location /b/ {
                        alias {{buckets}};
                        disable_symlinks on;
                        etag on;
                        error_page 403 404 = @not_found;
                    }

                    # The content API, the ledger and the health check: any instance answers; a request that could not
                    # reach one (connection refused, reset before an answer) goes to the next. A POST is retried only
                    # when it never reached an instance, so a video view is never recorded twice.
                    location / {
                        proxy_pass http://content_api;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $http_host;
                        proxy_set_header X-Forwarded-For $remote_addr;
                        proxy_next_upstream error timeout http_502 http_503;
                        proxy_next_upstream_tries 3;
                        proxy_connect_timeout 2s;
                        proxy_read_timeout 30s;
                        # An answer of the content API (a project list is some tens of KiB) is read from the instance
                        # in one or two reads rather than in page-sized pieces.
                        proxy_buffering on;
                        proxy_buffer_size 16k;
                        proxy_buffers 8 16k;
                    }

                    location @not_found {
                        default_type application/json;
                        return 404 '{"error":"not found"}';
                    }
                }
            }

            """;
    }

    private static bool IsHostPort(string s)
    {
        // The last colon splits host from port, so a bracketed IPv6 address keeps its inner ones:
        // "[::1]:9000" gives "[::1]" and 9000.
        int colon = s.LastIndexOf(':');
        // A colon index of -1 means no port and 0 means no host; both fail. NumberStyles.None
        // refuses signs and spaces, so "host:+80" fails too.
        if (colon <= 0 || !int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is <= 0 or > 65535) return false;
        string host = s[..colon];
        // Whitespace, semicolons and braces fall outside this set, so an address cannot break out
        // of its "server" line.
        return host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '[' or ']' or ':');
    }

    /// <summary>
    /// The option names must stay the same as the strings Command looks up.
    /// </summary>
    public static readonly CommandSpec Spec = Program.Command("nginx-config",
        "Writes an nginx configuration: load balancer for server instances and static storage host.",
        [
            CommandOption.With("listen", "PORT", "the loopback port nginx listens on"),
            CommandOption.With("buckets", "DIR", "the published bucket tree (publish --buckets), served at /b/"),
            CommandOption.With("upstream", "HOST:PORT[,…]", "the content server instances"),
            CommandOption.With("prefix", "DIR", "nginx's own folder: pid, error log, temporary files"),
            CommandOption.With("daemon", "on|off", "run nginx in the background (default off)", CommandOption.OneOf("daemon", "on", "off")),
            CommandOption.With("workers", "N", "nginx's worker processes (default: one per core)", CommandOption.WholeNumber("workers", 1)),
        ]);

    public static int Command(CommandArgs o)
    {
        string Need(string option) => o.Need(Spec, option);
        if (!int.TryParse(Need("listen"), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is <= 0 or > 65535)
            throw new CommandLineException("--listen needs a port number.");
        // "a:1, b:2," yields two upstreams, trimmed and without the empty tail. A missing --daemon
        // compares unequal to "on" and so means off.
        var options = new Options(port, Need("buckets"), Need("upstream").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Need("prefix"), o.Get("daemon") == "on", o.Get("workers") is { } w ? int.Parse(w, CultureInfo.InvariantCulture) : null);
        Console.Write(Render(options));
        return 0;
    }
}
