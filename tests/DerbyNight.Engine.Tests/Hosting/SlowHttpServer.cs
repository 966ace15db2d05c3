/*
 * Gives tests a web address whose answer takes a known real time to arrive. The constructor starts
 * listening, builds Url and leaves ServeAsync accepting in the background; connections wait in the
 * listener's queue, so Url can be used at once. Each connection gets its own task, which reads the
 * request head, waits, replies and closes. Dispose ends the accepting but does not wait for
 * replies under way.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DerbyNight.Engine.Tests.Hosting;

/// <summary>A loopback HTTP server on a free port that answers every request with "ok" after a real-time delay.</summary>
internal sealed class SlowHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The number is known only after Start, so Url has to
    /// be built after that call.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public SlowHttpServer(TimeSpan delay)
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(() => ServeAsync(delay));
    }

    public string Url { get; }

    public void Dispose()
    {
        // Either call can end the pending accept, by cancellation or by a closed socket, which is
        // why ServeAsync treats several exception types as a normal end.
        stop.Cancel();
        listener.Stop();
    }

    private async Task ServeAsync(TimeSpan delay)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so the delay of one request does not hold up the next.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var head = new StringBuilder();
                    // The head may arrive in pieces, so the whole text so far is searched each
                    // time; a blank line split across two reads is still found.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int read = await stream.ReadAsync(buffer);
                        // Zero bytes means that the client closed before completing its request,
                        // so there is nobody to answer.
                        if (read == 0)
                        {
                            return;
                        }

                        head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                    }

                    await Task.Delay(delay);
                    // Content-Length must match the two bytes of "ok". The connection serves one
                    // request, hence the close header.
                    var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                    await stream.WriteAsync(reply);
                }
            });
        }
    }
}
