using BenchmarkDotNet.Attributes;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// One inbound message through the head table (decode and hand over) and one outbound message queued,
/// written straight into the send buffer by the typed send or built as a payload array first.
/// </summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private readonly MoveReport move = new(3, 12.25f, 3.5f, 12.75f, 4.25f, 90.5f, 1.75f);
    private byte[] syncMove = [];
    private OnlineSystem online = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = GameClient.Create(new Log(), new ClientSettings { ServerPort = 9 });
        host.Tick(0.016f);
        online = host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        online.ServerData!.ConnectState = SOCKET_STATE.Connect;
        syncMove = new PlayerSyncMove(5, 12, 12, 12.5f, 12.5f, 90, 2).ToPayload();
    }

    [Benchmark]
    public void DispatchPlayerSyncMove() => online.ParseCommand(ServerHead.PlayerSyncMove, syncMove, syncMove.Length);

    [Benchmark(Baseline = true)]
    public void SendTyped()
    {
        online.ServerData!.Send_Tail = 0;
        online.Send(move);
    }

    [Benchmark]
    public void SendPayload()
    {
        online.ServerData!.Send_Tail = 0;
        var payload = move.ToPayload();
        online.Send(ClientHead.MoveReport, payload, payload.Length);
    }
}
