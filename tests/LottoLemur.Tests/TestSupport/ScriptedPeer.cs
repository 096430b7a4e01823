using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LottoLemur.Tests.TestSupport;

/// <summary>
/// An HTTP peer on 127.0.0.1 whose every answer is written step by step by the test: head, pieces of
/// body, pauses until the test says so. It counts the connections it holds open at once.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<PeerExchange, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private int _open;

    public ScriptedPeer(Func<PeerExchange, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path = "/x") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public int Accepted { get; private set; }
    public int MaxOpen { get; private set; }

    public int Open
    {
        get { lock (_gate) return _open; }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_gate)
            {
                Accepted++;
                _open++;
                MaxOpen = Math.Max(MaxOpen, _open);
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                await _answer(new PeerExchange(stream, head, _stop.Token));
            }
        }
        catch (Exception)
        {
            // The client went away, or the test ended: nothing to answer any more.
        }
        finally
        {
            lock (_gate) _open--;
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) break;
            sb.Append((char)one[0]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>One request to a <see cref="ScriptedPeer"/>, answered by the test's steps.</summary>
public sealed class PeerExchange
{
    private readonly NetworkStream _stream;

    internal PeerExchange(NetworkStream stream, string requestHead, CancellationToken stopping)
    {
        _stream = stream;
        RequestHead = requestHead;
        Stopping = stopping;
    }

    public string RequestHead { get; }
    public string Path => RequestHead.Split(' ') is { Length: > 1 } parts ? parts[1] : "";
    public CancellationToken Stopping { get; }

    /// <summary>The status line and headers; without a length the body runs until the connection closes.</summary>
    public Task Head(int status = 200, long? contentLength = null) =>
        Send(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\n" +
                                     (contentLength is { } n ? $"Content-Length: {n}\r\n" : "") + "Connection: close\r\n\r\n"));

    public Task Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    public async Task Send(byte[] bytes)
    {
        await _stream.WriteAsync(bytes, Stopping);
        await _stream.FlushAsync(Stopping);
    }

    /// <summary>Says nothing more until the peer is disposed.</summary>
    public Task Hold() => Task.Delay(Timeout.Infinite, Stopping);
}
