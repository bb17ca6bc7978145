using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer.Tests;

/// <summary>Sends a request line exactly as written; HttpClient would tidy dot segments and escapes away before they reach the server.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(int port, string target, CancellationToken cancel)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port, cancel);
        await using var stream = tcp.GetStream();
        byte[] request = Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, cancel);
        using var received = new MemoryStream();
        await stream.CopyToAsync(received, cancel);
        string text = Encoding.Latin1.GetString(received.ToArray());
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
