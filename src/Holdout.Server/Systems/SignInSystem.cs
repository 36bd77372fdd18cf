using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;
using SignInResult = Holdout.Protocol.ServerMessages.SignInResult;

namespace Holdout.Server.Systems;

/// <summary>
/// The daily sign-in: once per calendar day of the server's own time zone, money that grows with each
/// consecutive day up to a top day, and a run that starts again after a day missed. The day and the run
/// are kept with the player and saved with the money they earned.
/// </summary>
internal sealed class SignInSystem(GameWorld world, ProgressWriter store, TimeProvider time)
{
    /// <summary>Signed in, starting a new run (the first time, or after a day missed).</summary>
    public const int NewRun = 0;

    /// <summary>Signed in, the day after the last sign-in: the run goes on.</summary>
    public const int RunGoesOn = 1;

    public const int AlreadySignedIn = 2;

    /// <summary>The request could not be served (it named another player, or the server failed).</summary>
    public const int Refused = 3;

    private static readonly byte[] RefusedPayload = new SignInResult(Refused, 0, 0).ToPayload();
    private readonly ServerSettings settings = world.Settings;

    public void Register(HandlerTable table) => table.Register(ClientHead.SignInRequest, SignIn, s => s.Send(ServerHead.SignInResult, RefusedPayload));

    /// <summary>Today on the server's calendar, as a day number.</summary>
    public int Today => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(time.GetUtcNow(), time.LocalTimeZone).DateTime).DayNumber;

    /// <summary>The money of the given day of a run (1 the first).</summary>
    public static int RewardFor(ServerSettings settings, int day)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.SignInBaseReward + settings.SignInDailyStep * (Math.Clamp(day, 1, settings.SignInTopDay) - 1);
    }

    private bool SignIn(ClientSession session, byte[] payload)
    {
        if (!SignInRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me))
        {
            if (world.Refusals.Allow("签到")) world.Log($"签到被拒绝: {session.Remote} 请求 ID {request.Id}");
            if (session.Player != null) session.Send(ServerHead.SignInResult, RefusedPayload);
            return true;
        }
        var p = me.Progress;
        int today = Today;
        // A later day on record means the server's clock went back: nothing more is given until it catches up.
        if (p.SignInDay >= today)
        {
            session.Send(ServerHead.SignInResult, new SignInResult(AlreadySignedIn, p.SignInStreak, 0).ToPayload());
            return true;
        }
        bool goesOn = p.SignInDay == today - 1;
        p.SignInStreak = goesOn ? p.SignInStreak + 1 : 1;
        p.SignInDay = today;
        int value = RewardFor(settings, p.SignInStreak);
        MoneyGrant.Give(world, store, me, value);
        session.Send(ServerHead.SignInResult, new SignInResult(goesOn ? RunGoesOn : NewRun, p.SignInStreak, value).ToPayload());
        world.Log($"玩家 {UserText.ForLog(p.Nick)} (ID {p.Id}) 签到: 连续 {p.SignInStreak} 天，获得 {value} 游戏币");
        return true;
    }
}
