/*
 * Shows that messages queued during an unfinished write wait in the send buffer and then reach the
 * server in the order they were sent. The test clears IsSendCompleted on a live connection to
 * imitate such a write, then sets it again and lets frames run until the ScriptedServer has
 * received both.
 */
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

public sealed class SendQueueTests : IDisposable
{
    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    [Fact]
    public void Messages_queued_while_a_write_is_in_flight_go_out_with_the_next_write_in_order()
    {
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f));
        var data = c.Online.ServerData!;
        server.Received.Clear();

        data.IsSendCompleted = false; // as if a write were still on its way
        int queued = data.Send_Tail;
        c.Online.Send(ClientHead.RespawnRequest, [1, 0, 0, 0], 4);
        c.Online.Send(ClientHead.SignInRequest, [2, 0, 0, 0], 4);
        c.Online.ParseCommand();
        // Two messages of 8 + 4 bytes add 24. The tail must not shrink, because ParseCommand may
        // not start another write yet.
        Assert.Equal(queued + 24, data.Send_Tail);
        data.IsSendCompleted = true;
        Assert.True(c.Until(() => server.Heads.Contains(ClientHead.SignInRequest), 2f));
        // Heartbeats may arrive in between, so only the two heads under test are compared.
        var mine = server.Received.Where(r => r.Head is ClientHead.RespawnRequest or ClientHead.SignInRequest).ToList();
        Assert.Equal([ClientHead.RespawnRequest, ClientHead.SignInRequest], mine.Select(r => r.Head));
        Assert.Equal([1, 0, 0, 0], mine[0].Payload);
    }
}
