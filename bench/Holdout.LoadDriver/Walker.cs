using System.Diagnostics;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.LoadDriver;

/// <summary>
/// One simulated player on its own socket. It walks to and fro around its home point (where the server
/// placed it when it entered), and its report's heading field carries a sequence number, which the server
/// relays untouched, so a hearer can look up when the report left. Between steps it plays as an honest
/// client would: it shoots the nearest zombie the server announced that no tree, rock or water hides (on
/// the map it was given, kept up with the walls raised around it) at the pistol's cadence and, once the
/// bullet has flown there, reports the hit
/// where the bullet meets the zombie's body; it builds a wall beside its path now and then, and chats.
/// </summary>
internal sealed class Walker : IDisposable
{
    public const int Window = 4096;
    private const short PistolSlot = 1;

    /// <summary>Steps between shots: the pistol fires 3 a second, a shot every 0.4 s keeps inside its cadence.</summary>
    private const int ShotSteps = 8;
    private const float ShotRange = 20f;

    /// <summary>Seconds a step takes (the driver steps every walker every 0.05 s) and the pistol's bullet speed.</summary>
    private const float StepSeconds = 0.05f, BulletSpeed = 45f;

    /// <summary>Half the width of a walker zombie's body, where a bullet meets it.</summary>
    private const float ZombieRadius = 0.5f;

    /// <summary>A zombie's state changes that end it: killed, or gone from the world.</summary>
    private const int DeathChange = 2, RemovalChange = 3;
    private readonly TcpClient tcp = new() { NoDelay = true };
    private readonly byte key;
    private readonly byte[] buffer = new byte[1 << 20];
    private readonly long[] sentAt = new long[Window];
    private readonly Dictionary<int, (float X, float Z)> zombies = [];
    private int count;
    private int seq;
    private int lastShot = -1000;
    private (int EnemyId, float X, float Z, int Step)? hitDue;
    private readonly WorldMap? map;
    private int built;

    /// <summary>A walker at home at a point; with the server's map it shoots only at zombies in clear sight.</summary>
    public Walker(byte key, float homeX, float homeZ, WorldMap? map = null)
    {
        this.key = key;
        HomeX = homeX;
        HomeZ = homeZ;
        this.map = map;
    }

    public int Id { get; private set; }

    public float HomeX { get; private set; }

    public float HomeZ { get; private set; }

    /// <summary>Relays heard and their latencies in stopwatch ticks (filled by the reader).</summary>
    public List<long> Latencies { get; } = [];

    /// <summary>
    /// Counted reports the server kept to itself: sent while dead, or walked into a wall (answered with the
    /// player's own position instead of a relay). Their relays are not owed to anyone.
    /// </summary>
    public int Unrelayed => unrelayedWhileDead + corrections;

    private int unrelayedWhileDead, corrections;
    private volatile bool counting;

    public long Reads { get; private set; }

    public long Frames { get; private set; }

    public int Shots { get; private set; }

    public int Hits { get; private set; }

    public int Kills { get; private set; }

    public int BuildsAsked { get; private set; }

    public int BuildsRefused { get; private set; }

    /// <summary>Why the server refused this player's walls, and how often (shared by all players).</summary>
    public static Dictionary<string, int> Refusals { get; } = [];

    public int Chats { get; private set; }

    public int ChatsHeard { get; private set; }

    public async Task ConnectAsync(string host, int port, string objectId, string token)
    {
        await tcp.ConnectAsync(host, port).ConfigureAwait(false);
        Send(ClientHead.LoginRequest, new LoginRequest(objectId, token).ToPayload());
        var result = await ReceiveAsync(ServerHead.LoginResult).ConfigureAwait(false);
        if (!LoginResult.TryRead(result, out var login) || login.Id < 1) throw new InvalidOperationException($"login refused: {login.Id}");
        Id = login.Id;
        Send(ClientHead.EnterGame, new EnterGame(Id).ToPayload());
        await ReceiveAsync(ServerHead.PlayerStats).ConfigureAwait(false);
        // The server decides where the player stands: one placed elsewhere than its home (a server whose
        // players were not given homes beforehand) walks where it was placed, for a report anywhere else is
        // a jump the server sends back.
        if (PlayerPosition.TryRead(await ReceiveAsync(ServerHead.PlayerPosition).ConfigureAwait(false), out var placed) && placed.Id == Id
            && (MathF.Abs(placed.X - HomeX) > 0.5f || MathF.Abs(placed.Z - HomeZ) > 0.5f))
            (HomeX, HomeZ) = (placed.X, placed.Z);
        // A shooter holds the chunks around its home, as a client does, so it hears of the walls raised there.
        if (map != null)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    Send(ClientHead.ChunkRequest, new ChunkRequest((int)HomeX + dx * LoadRun.BlockLength, (int)HomeZ + dz * LoadRun.BlockLength, Id).ToPayload());
        Send(ClientHead.WeaponSelect, new WeaponSelect(Id, PistolSlot).ToPayload());
    }

    /// <summary>Sends the next report, the time it left kept under its sequence number; a playing player acts too.</summary>
    public int Step(bool counted, bool play = false)
    {
        int n = ++seq;
        float d = 0.1f * (n % 40 < 20 ? n % 40 : 40 - n % 40);
        float x = HomeX + d, z = HomeZ;
        sentAt[n % Window] = counted ? Stopwatch.GetTimestamp() : 0;
        counting = counted;
        if (counted && Died) unrelayedWhileDead++;
        Send(ClientHead.MoveReport, new MoveReport(Id, x, z, x + 0.3f, z, n, 2).ToPayload());
        // A heartbeat every 5 s, as a client beats, or the server closes the silent connection.
        if (n % 100 == 1) Send(ClientHead.Heartbeat, new Heartbeat(Environment.TickCount64, 0).ToPayload());
        if (counted && play) Play(n, x, z);
        return n;
    }

    /// <summary>The player's actions besides walking, paced by its step count (a step is 0.05 s).</summary>
    private void Play(int n, float x, float z)
    {
        if (hitDue is { } hit)
        {
            if (n >= hit.Step)
            {
                Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(hit.EnemyId, LoadRun.Pistol, hit.X, hit.Z, Id).ToPayload());
                Hits++;
                hitDue = null;
            }
        }
        else if (n - lastShot >= ShotSteps && Nearest(x, z) is { } target)
        {
            float dx = target.X - x, dz = target.Z - z, d = MathF.Max(MathF.Sqrt(dx * dx + dz * dz), 0.01f);
            float heading = MathF.Atan2(dx, dz) * (180f / MathF.PI);
            Send(ClientHead.FireReport, new FireReport(Id, x, z, heading, PistolSlot).ToPayload());
            Shots++;
            lastShot = n;
            // The bullet meets the near side of the body once it has flown there.
            float along = MathF.Max(d - ZombieRadius, 0);
            hitDue = (target.EnemyId, x + dx / d * along, z + dz / d * along, n + (int)MathF.Ceiling(along / BulletSpeed / StepSeconds));
        }
        // A wall about every 10 s, two cells beside the path where the player is (which moves on between
        // walls, the walk repeating every 40 steps); a line of chat every 15 s.
        if ((n + Id) % 190 == 0 && built < 8)
        {
            Send(ClientHead.BuildRequest, new BuildRequest(Id, (int)MathF.Round(x), (int)MathF.Round(z) + 2, LoadRun.Wall).ToPayload());
            built++;
            BuildsAsked++;
        }
        if ((n + Id * 7) % 300 == 0)
        {
            Send(ClientHead.ChatSend, new ChatSend(Id, $"第 {n} 步，这里有僵尸").ToPayload());
            Chats++;
        }
    }

    /// <summary>The nearest zombie in the pistol's range, where the server last said it was, that nothing on the map hides.</summary>
    private (int EnemyId, float X, float Z)? Nearest(float x, float z)
    {
        (int, float, float)? best = null;
        float bestD = ShotRange * ShotRange;
        lock (zombies)
        {
            foreach (var (id, at) in zombies)
            {
                float d = (at.X - x) * (at.X - x) + (at.Z - z) * (at.Z - z);
                if (d < bestD && (map == null || LineOfSight.FirstBlock(map, x, z, at.X, at.Z) == float.PositiveInfinity))
                {
                    bestD = d;
                    best = (id, at.X, at.Z);
                }
            }
        }
        return best;
    }

    /// <summary>True once the zombies bit this player to death; a dead player's moves are not relayed.</summary>
    public bool Died { get; private set; }

    /// <summary>True once the server closed this player's connection; it sends nothing from then on.</summary>
    public bool Dropped { get; private set; }

    private void Send(int head, byte[] payload)
    {
        if (Dropped) return;
        try
        {
            tcp.GetStream().Write(FrameCodec.ClientFrame(head, payload, key));
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Dropped = true;
        }
    }

    private async Task<byte[]> ReceiveAsync(int wanted)
    {
        while (true)
        {
            int start = 0;
            while (FrameCodec.TryCutServerFrame(buffer, ref start, count, key, out int head, out var payload))
            {
                if (head != wanted) continue;
                Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
                count -= start;
                return payload;
            }
            Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
            count -= start;
            int n = await tcp.GetStream().ReadAsync(buffer.AsMemory(count)).ConfigureAwait(false);
            if (n <= 0) throw new IOException("the server closed the connection");
            count += n;
        }
    }

    /// <summary>Reads until closed, timing every relay of a counted report against its sender's clock.</summary>
    public async Task ListenAsync(IReadOnlyDictionary<int, Walker> byId, CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                int n = await tcp.GetStream().ReadAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
                if (n <= 0) return;
                long now = Stopwatch.GetTimestamp();
                Reads++;
                count += n;
                int start = 0;
                while (FrameCodec.TryCutServerFrame(buffer, ref start, count, key, out int head, out var payload))
                {
                    Frames++;
                    if (head != ServerHead.PlayerSyncMove)
                    {
                        Heard(head, payload);
                        continue;
                    }
                    if (!PlayerSyncMove.TryRead(payload, out var move)) continue;
                    if (!byId.TryGetValue(move.Id, out var sender)) continue;
                    long sent = sender.sentAt[(int)move.Heading % Window];
                    if (sent != 0) lock (Latencies) Latencies.Add(now - sent);
                }
                Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
                count -= start;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>What the player keeps from the other messages: where the zombies are, its kills, refusals and chat.</summary>
    private void Heard(int head, byte[] payload)
    {
        switch (head)
        {
            case ServerHead.EnemyInfo when EnemyInfo.TryRead(payload, out var enemy):
                lock (zombies)
                {
                    if (enemy.HP > 0) zombies[enemy.Id] = (enemy.PosX, enemy.PosZ);
                    else zombies.Remove(enemy.Id);
                }
                break;
            case ServerHead.EnemyStateChange when EnemyStateChange.TryRead(payload, out var change) && change.State is DeathChange or RemovalChange:
                lock (zombies) zombies.Remove(change.Id);
                break;
            case ServerHead.TileChanged when map != null && TileChanged.TryRead(payload, out var tile) && map.Contains(tile.X, tile.Z):
                map[tile.X, tile.Z] = tile.DataIndex;
                break;
            case ServerHead.PlayerStats when PlayerStats.TryRead(payload, out var stats):
                Kills = stats.KillAi;
                break;
            case ServerHead.ServerError when ServerError.TryRead(payload, out var error) && error.Type == ClientHead.BuildRequest:
                BuildsRefused++;
                lock (Refusals) Refusals[error.Text] = Refusals.GetValueOrDefault(error.Text) + 1;
                break;
            case ServerHead.PlayerPosition when counting && PlayerPosition.TryRead(payload, out var placed) && placed.Id == Id:
                Interlocked.Increment(ref corrections);
                break;
            case ServerHead.DeathNotice:
                Died = true;
                break;
            case ServerHead.ChatText:
                ChatsHeard++;
                break;
        }
    }

    public void Dispose() => tcp.Dispose();
}
