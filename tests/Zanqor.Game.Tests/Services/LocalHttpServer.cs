/*
 * Answers HTTP requests over a raw loopback socket, so tests can run real client code against
 * chosen responses. The constructor binds a port and starts an accept loop on the thread pool;
 * each accepted connection gets its own task, which reads one request, records it, asks the test's
 * delegate for a status and body, writes them and closes. Both lists are shared by those tasks and
 * the test thread, and the lock on requests guards the two together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zanqor.Game.Tests.Services;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers every GET with what the test says, and records the request lines.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, (int status, string body)> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requests = new();
    private readonly List<string> methods = new();
    private readonly Task loop;

    public LocalHttpServer(Func<string, (int status, string body)> answer)
    {
        this.answer = answer;
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The request targets received so far ("/path?query", as sent).</summary>
    public string[] Requests { get { lock (requests) return requests.ToArray(); } }

    /// <summary>The methods of the requests received so far, in the same order.</summary>
    public string[] Methods { get { lock (requests) return methods.ToArray(); } }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync() ?? "";
            string? line;
            // Headers are skipped up to the blank line; a null at end of stream also ends the
            // loop.
            while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
            var parts = requestLine.Split(' ');
            var target = parts.Length > 1 ? parts[1] : "";
            // Recorded before the answer is sent, so a test that has its response also finds the
            // request here.
            lock (requests)
            {
                requests.Add(target);
                methods.Add(parts[0]);
            }
            var (status, body) = answer(target);
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}
