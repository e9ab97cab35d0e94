using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvana.App.Tests.Core;

/// <summary>
/// A stand-in for servers with other habits than ours, in front of the real content server: a plain HTTP/1.1 proxy on a
/// free loopback port written on raw sockets, so it can answer what a well-behaved server never would — a byte-order
/// mark before JSON, a "Content-Length" that is not a number or none at all, or no answer. The host and port of the real
/// server in JSON answers are replaced by the proxy's, so the storage host named in the catalogue is the proxy too.
/// </summary>
public sealed class QuirkyProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false });
    private readonly string _upstream;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Put a UTF-8 byte-order mark before the body of every answer under "/api/".</summary>
    public bool BomBeforeApiJson { get; set; }

    /// <summary>For HEAD answers: null passes the real "Content-Length"; "" sends none; any other text is sent as its value.</summary>
    public string? HeadContentLength { get; set; }

    /// <summary>Requests whose path starts with one of these get no answer at all (the connection stays open).</summary>
    public List<string> HangPrefixes { get; } = new();

    /// <summary>Request lines seen ("HEAD /b/…"), in order.</summary>
    public List<string> Seen { get; } = new();

    public QuirkyProxy(string upstream)
    {
        _upstream = upstream.TrimEnd('/');
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url { get; }

    public string ApiBaseUrl => Url + "/api";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient socket;
            try { socket = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(socket);
        }
    }

    private async Task Serve(TcpClient socket)
    {
        using var _ = socket;
        try
        {
            var stream = socket.GetStream();
            var head = await ReadHead(stream);
            if (head == null) return;
            string[] lines = head.Split("\r\n");
            string[] first = lines[0].Split(' ');
            string method = first[0], path = first[1];
            lock (Seen) Seen.Add(method + " " + path);
            var headers = lines.Skip(1).Where(l => l.Contains(':')).Select(l => (Name: l[..l.IndexOf(':')].Trim(), Value: l[(l.IndexOf(':') + 1)..].Trim())).ToList();
            if (HangPrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            byte[] body = [];
            var length = headers.FirstOrDefault(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
            if (length != null && int.TryParse(length, out int n) && n > 0)
            {
                body = new byte[n];
                await stream.ReadExactlyAsync(body);
            }
            using var request = new HttpRequestMessage(new HttpMethod(method), _upstream + path);
            if (body.Length > 0 || method == "POST")
            {
                request.Content = new ByteArrayContent(body);
                var type = headers.FirstOrDefault(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
                if (type != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            foreach (var (name, value) in headers)
                if (name is "Cache-Control" or "Pragma" or "Accept") request.Headers.TryAddWithoutValidation(name, value);
            using var response = await _client.SendAsync(request, _stop.Token);
            byte[] answer = await response.Content.ReadAsByteArrayAsync(_stop.Token);
            string? contentType = response.Content.Headers.ContentType?.ToString();
            if (contentType != null && contentType.Contains("json", StringComparison.OrdinalIgnoreCase))
            {
                string text = Encoding.UTF8.GetString(answer).Replace(_upstream.Replace("http://", ""), Url.Replace("http://", ""), StringComparison.Ordinal);
                answer = Encoding.UTF8.GetBytes(text);
            }
            if (BomBeforeApiJson && path.StartsWith("/api/", StringComparison.Ordinal)) answer = [0xEF, 0xBB, 0xBF, .. answer];

            var sb = new StringBuilder();
            sb.Append("HTTP/1.1 ").Append((int)response.StatusCode).Append(' ').Append(response.ReasonPhrase).Append("\r\n");
            if (contentType != null) sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
            if (method == "HEAD")
            {
                string? declared = HeadContentLength ?? response.Content.Headers.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!string.IsNullOrEmpty(declared)) sb.Append("Content-Length: ").Append(declared).Append("\r\n");
                answer = [];
            }
            else
            {
                sb.Append("Content-Length: ").Append(answer.Length).Append("\r\n");
            }
            sb.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await stream.WriteAsync(answer, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 65536)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _client.Dispose();
    }
}
