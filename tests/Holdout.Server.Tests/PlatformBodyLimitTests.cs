using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Holdout.Server.Data;
using Holdout.Server.Platform;
using Xunit.Abstractions;

namespace Holdout.Server.Tests;

/// <summary>Runs alone, so that no other test's allocations show in the memory it measures.</summary>
[CollectionDefinition(nameof(MeasuresMemory), DisableParallelization = true)]
public sealed class MeasuresMemory;

/// <summary>A huge sign-in body is refused before it is read, and the service's memory does not follow it.</summary>
[Collection(nameof(MeasuresMemory))]
public sealed class PlatformBodyLimitTests : IAsyncDisposable
{
    private const int Huge = 64 << 20;
    private readonly GameDatabase database = new(":memory:");
    private readonly PlatformService service;

    private readonly ITestOutputHelper output;

    public PlatformBodyLimitTests(ITestOutputHelper output)
    {
        this.output = output;
        service = new PlatformService(new ServerSettings
        {
            PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlatformMaxBodyBytes = 4096, PlatformRequestsPerSecond = 0,
        }, database, _ => { });
        service.Start();
    }

    public async ValueTask DisposeAsync()
    {
        await service.DisposeAsync();
        database.Dispose();
    }

    /// <summary>
    /// Sends a sign-in whose body is 64 MiB of JSON (declared, or chunked with no length), written from one
    /// small buffer while the answer is read; the status line of the answer, or null if none came.
    /// </summary>
    private async Task<string?> SendHugeSignIn(bool chunked)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, service.Port);
        var stream = tcp.GetStream();
        string head = "POST /signin HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Client-Id: Client0001\r\nX-Client-Token: Token0001\r\nContent-Type: application/json\r\n"
            + (chunked ? "Transfer-Encoding: chunked\r\n\r\n" : $"Content-Length: {Huge}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        var answer = ReadStatusLine(stream);
        // One JSON string that never ends: a reader that took it would have to keep all of it.
        var filler = new byte[64 << 10];
        Array.Fill(filler, (byte)'a');
        "{\"nickname\":\""u8.CopyTo(filler);
        var chunkHead = Encoding.ASCII.GetBytes($"{filler.Length:x}\r\n");
        try
        {
            // Written in full whatever the answer, as an attacker would: only a closed connection stops it.
            for (int sent = 0; sent < Huge; sent += filler.Length)
            {
                if (chunked) await stream.WriteAsync(chunkHead);
                await stream.WriteAsync(filler);
                if (sent == 0) Array.Fill(filler, (byte)'a', 0, 16);
                if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
            }
        }
        catch (IOException)
        {
            // The service closed the connection on the rest of the body: expected once it has answered.
        }
        return await answer.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static async Task<string?> ReadStatusLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        try
        {
            while (await stream.ReadAsync(one) == 1 && one[0] != '\n') line.Append((char)one[0]);
        }
        catch (IOException)
        {
        }
        return line.Length == 0 ? null : line.ToString().TrimEnd('\r');
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_64_MiB_body_is_refused_with_413_and_the_memory_stays_flat(bool chunked)
    {
        Assert.Equal("HTTP/1.1 413 Payload Too Large", await SendHugeSignIn(chunked)); // also warms the service up

        using var self = Process.GetCurrentProcess();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        self.Refresh();
        long setBefore = self.WorkingSet64;
        for (int i = 0; i < 4; i++) Assert.Equal("HTTP/1.1 413 Payload Too Large", await SendHugeSignIn(chunked));
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        self.Refresh();
        long setAfter = self.WorkingSet64;

        output.WriteLine($"managed heap {(heapAfter - heapBefore) / 1024} KiB, working set {(setAfter - setBefore) / 1024} KiB after four more");
        // Four bodies of 64 MiB were sent; a service that read and kept them grows by hundreds of MiB.
        Assert.InRange(heapAfter - heapBefore, long.MinValue, 16 << 20);
        Assert.InRange(setAfter - setBefore, long.MinValue, 32 << 20);

        // And the service goes on serving ordinary sign-ins.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        http.DefaultRequestHeaders.Add("X-Client-Token", "Token0001");
        using var ok = await http.PostAsJsonAsync("signin", new { nickname = "小包", password = "small-body" });
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }
}
