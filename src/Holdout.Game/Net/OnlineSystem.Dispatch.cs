using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Game.Accounts;
using Holdout.Game.Players;
using Holdout.Game.World;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Net;

/// <summary>The dispatcher: each inbound message decoded by its head and handed to the component that owns it.</summary>
public sealed partial class OnlineSystem
{
    /// <summary>Handles one complete inbound frame. Unknown heads and malformed payloads are ignored.</summary>
    public void ParseCommand(int head, byte[] buff, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        Dispatched?.Invoke(head, buff, size);
        var p = buff.AsSpan(0, Math.Min(size, buff.Length));
        switch (head)
        {
            case ServerHead.Announcement:
                if (Announcement.TryRead(p, out var announcement)) OnAnnouncement(announcement);
                else Malformed(head, size);
                break;
            case ServerHead.ClockSync:
                if (ClockSync.TryRead(p, out var sync)) OnClockSync(sync);
                else Malformed(head, size);
                break;
            case ServerHead.ServerError:
                if (ServerError.TryRead(p, out var error)) errorSystem?.Alive()?.Error1(error.Type, error.Text);
                else Malformed(head, size);
                break;
            case ServerHead.GameVersion:
                if (GameVersion.TryRead(p, out var version)) OnGameVersion(version);
                else Malformed(head, size);
                break;
            case ServerHead.LoginResult:
                if (LoginResult.TryRead(p, out var login)) OnLoginResult(login);
                else Malformed(head, size);
                break;
            case ServerHead.RegisterResult:
                if (RegisterResult.TryRead(p, out var register)) loginSystem?.Alive()?.RegisterState(register.Result);
                else Malformed(head, size);
                break;
            case ServerHead.PlayerInfo:
                if (PlayerInfo.TryRead(p, out var info)) OnPlayerInfo(info);
                else Malformed(head, size);
                break;
            case ServerHead.PlayerRemoved:
                if (PlayerRemoved.TryRead(p, out var removed)) playerManager?.Alive()?.deletePlayaer(removed.Id);
                else Malformed(head, size);
                break;
            case ServerHead.PlayerStats:
                if (PlayerStats.TryRead(p, out var stats)) OnPlayerStats(stats);
                else Malformed(head, size);
                break;
            case ServerHead.PlayerPosition:
                if (PlayerPosition.TryRead(p, out var position)) playerManager?.Alive()?.SetPlayerpos(position.Id, position.X, position.Z);
                else Malformed(head, size);
                break;
            case ServerHead.MapSize:
                if (MapSize.TryRead(p, out var mapSize)) LookUpWorld()?.SetMapSize(mapSize.BlockLength, mapSize.BlockNum);
                else Malformed(head, size);
                break;
            case ServerHead.ChunkData:
                if (ChunkData.TryRead(p, out var chunk)) LookUpWorld()?.Generator(chunk!.Tiles, chunk.Tiles.Length, chunk.X, 0, chunk.Z);
                else Malformed(head, size);
                break;
            case ServerHead.TileChanged:
                if (TileChanged.TryRead(p, out var tile)) worldGenerator?.Alive()?.ChangeMap(tile.X, tile.Z, tile.DataIndex);
                else Malformed(head, size);
                break;
            case ServerHead.WeatherState:
                if (WeatherState.TryRead(p, out var weather)) OnWeatherState(weather);
                else Malformed(head, size);
                break;
            case ServerHead.PlayerSyncMove:
                if (PlayerSyncMove.TryRead(p, out var sync2))
                    playerManager?.Alive()?.RecvPlayerSyncMove(sync2.Id, new System.Numerics.Vector2(sync2.CurrentX, sync2.CurrentZ), new System.Numerics.Vector2(sync2.TargetX, sync2.TargetZ), sync2.Heading, sync2.Speed);
                else Malformed(head, size);
                break;
            case ServerHead.MoveLock:
                if (MoveLock.TryRead(p, out var moveLock))
                {
                    var controller = myPlayerController?.Alive();
                    if (moveLock.Value >= 1) controller?.SetCanMove();
                    else controller?.SetStopMove();
                }
                else Malformed(head, size);
                break;
            case ServerHead.BuildingUseState:
                if (BuildingUseState.TryRead(p, out var use)) OnBuildingUseState(use);
                else Malformed(head, size);
                break;
        }
    }

    private WorldGenerator? LookUpWorld()
    {
        if (!worldGenerator.Exists()) worldGenerator = Find(SceneNames.SceneBlock)?.GetComponent<WorldGenerator>();
        return worldGenerator?.Alive();
    }

    private void OnWeatherState(WeatherState m)
    {
        var weather = weatherSystem?.Alive();
        if (weather == null) return;
        weather.CurTime = m.CurTime;
        weather.CurWeather = m.CurWeather;
        weather.SunMove();
    }

    private void Malformed(int head, int size) => Log.Error($"消息格式错误，已忽略: 头 {head} 大小 {size}");

    private void OnAnnouncement(Announcement message)
    {
        LastAnnouncement = message.Text;
        if (!announcementText.Exists()) announcementText = Find(SceneNames.AnnouncementText)?.GetComponent<Text>();
        if (announcementText.Exists()) announcementText!.Content = message.Text;
    }

    /// <summary>The heartbeat echo: its round trip is the network delay, and the server is alive now.</summary>
    private void OnClockSync(ClockSync message)
    {
        if (message.Marker != -1) return;
        NetTimeDelay = NowMilliseconds - message.EchoedMilliseconds;
        NetTime = NowSeconds;
    }

    private void OnGameVersion(GameVersion message)
    {
        CurServerGameVersion = message.Version;
        var loginUi = Find(SceneNames.Ui)?.GetComponent<LoginUI>();
        if (loginUi?.ServerGameVerText.Exists() == true) loginUi.ServerGameVerText!.Content = "最新游戏版本:" + message.Version;
    }

    /// <summary>The login answer as a new record: positions lose their centimetres (integer division).</summary>
    private void OnLoginResult(LoginResult message)
    {
        var player = new Player { ID = message.Id };
        if (message.Id < 1)
        {
            Log.Debug("玩家登录时发生错误,请重试 错误代码:" + message.Id);
        }
        else
        {
            player.nick = message.Nick;
            player.HP = message.HP;
            player.PosX = message.XCentimetres / 100;
            player.PosY = message.YCentimetres / 100;
            player.PosZ = message.ZCentimetres / 100;
            player.Money = message.Money;
            player.Rotation = message.Rotation;
            Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"玩家登录数据   ID:{player.ID}HP :{player.HP}X:{player.PosX}Y:{player.PosY}Z:{player.PosZ}Money:{player.Money}"));
        }
        loginSystem?.Alive()?.LoginState(player.ID, player);
    }

    private void OnPlayerInfo(PlayerInfo m)
    {
        var manager = playerManager?.Alive();
        if (manager == null) return;
        var record = new Player
        {
            ID = m.Id, PosX = m.PosX, PosY = m.PosY, PosZ = m.PosZ, HP = m.HP, nick = m.Nick, Rotation = m.Rotation,
            CurChooseWeapon = m.CurChooseWeapon, Weapon1 = m.Weapon1, Weapon2 = m.Weapon2, Money = m.Money, Weapon0 = m.Weapon0,
            CurSyncNum = m.CurSyncNum, OpenLight = m.OpenLight, CanMove = m.CanMove, TemporaryMoney = m.TemporaryMoney, MaxHP = m.MaxHP,
        };
        if (manager.PlayerList.ContainsKey(m.Id)) manager.ChangePlayerInfo(m.Id, record);
        else manager.addPlayerInfo(record);
    }

    private void OnPlayerStats(PlayerStats m)
    {
        var manager = playerManager?.Alive();
        if (manager == null || !manager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return;
        me.LightAmmo = m.LightAmmo;
        me.MediumAmmo = m.MediumAmmo;
        me.HeavyAmmo = m.HeavyAmmo;
        me.MaxHP = m.MaxHP;
        me.BaseShootHarm = m.BaseShootHarm;
        me.BaseExplodeHarm = m.BaseExplodeHarm;
        me.BaseFightHarm = m.BaseFightHarm;
        me.KillPlayer = m.KillPlayer;
        me.KillAi = m.KillAi;
        me.Armor = m.Armor;
        me.Hunger = m.Hunger;
        me.MaxHunger = m.MaxHunger;
        me.Level = m.Level;
        me.Exp = m.Exp;
        me.AttributePoints = m.AttributePoints;
    }

    private void OnBuildingUseState(BuildingUseState m)
    {
        bool inside = m.Value >= 1;
        var manager = playerManager?.Alive();
        if (manager != null && manager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) me.UsingBuilding = inside;
    }
}
