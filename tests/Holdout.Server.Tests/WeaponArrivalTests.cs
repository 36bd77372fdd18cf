/*
 * Sends purchase, box and login messages to a hand-stepped server and checks that the chosen slot
 * in the PlayerInfo the client receives equals the one in the server's own progress record. Theory
 * rows give the three slots, the choice before and the choice expected; Holding writes the
 * starting state on the server's loop, and Sync then collects the replies to one request. The
 * saved-weapon theory prepares the database instead and reads the first record after entering. In
 * the rows -1 means an empty slot or no choice.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>
/// The weapon in the hand after each way a weapon arrives (bought, taken from a box, saved from the last
/// session): the record the client is sent names the slot the server holds, and a weapon that comes to an
/// empty hand is ready to fire.
/// </summary>
public sealed class WeaponArrivalTests : IAsyncDisposable
{
    /// <summary>
    /// Item ids, written as literals that must agree with the catalogue; the id of the rounds is
    /// looked up by name instead.
    /// </summary>
    private const int Bat = 0, Machete = 2, Pistol = 3, Revolver = 4, HuntingRifle = 5;
    private static readonly int LightRounds = ItemCatalogue.Default.IdOf("轻型弹药");
    private readonly ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>A player in the world whose slots and choice are set as a row says, with money and rounds to spare.</summary>
    private (RawClient C, int Id) Holding(string nick, int weapon0, int weapon1, int weapon2, int chosen, float x = 10, float z = 10)
    {
        // Entering comes first, because the progress record that the next step edits is reached
        // through InGame.
        var (c, id) = world.Enter(nick, x, z);
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id].Progress;
            (p.Weapon0, p.Weapon1, p.Weapon2, p.CurChooseWeapon) = (weapon0, weapon1, weapon2, chosen);
            p.Money = 5000;
            p.LightAmmo = p.MediumAmmo = 30;
        });
        // Drains what entering sent, so the next Sync returns only what followed the request under
        // test.
        c.Sync();
        return (c, id);
    }

    /// <summary>
    /// Later records overwrite earlier ones, so the newest record for this id wins and other
    /// players' records are skipped. The nullable tells "none came" apart from a record full of
    /// zeros.
    /// </summary>
    private static PlayerInfo LastInfo(List<(int Head, byte[] Payload)> got, int id)
    {
        PlayerInfo? last = null;
        foreach (var (head, payload) in got)
            if (head == ServerHead.PlayerInfo && PlayerInfo.TryRead(payload, out var info) && info.Id == id) last = info;
        Assert.True(last.HasValue, "no record of the player came");
        return last.Value;
    }

    private int Chosen(int id) => world.OnLoop(() => world.Server.World.InGame[id].Progress.CurChooseWeapon);

    /// <summary>
    /// The choice moves to the new weapon's slot only if the hand was empty, meaning the choice was
    /// -1 or pointed at an empty slot. With a bat in slot 0 and choice 0, a pistol bought into slot
    /// 1 leaves the choice at 0; with the same bat and choice -1, it becomes 1.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, short, int> Purchases => new()
    {
        // what, slots 0 1 2 and the choice before, the weapon bought and its slot, the choice after
        { "a pistol into an empty hand", -1, -1, -1, -1, Pistol, 1, 1 },
        { "a pistol into slot 2 of an empty hand", -1, -1, -1, -1, Pistol, 2, 2 },
        { "a bat into an empty hand", -1, -1, -1, -1, Bat, 0, 0 },
        { "a pistol beside a bat that was never chosen", Bat, -1, -1, -1, Pistol, 1, 1 },
        { "a revolver into the chosen slot that was empty", -1, Pistol, -1, 2, Revolver, 2, 2 },
        { "a pistol beside the bat in the hand", Bat, -1, -1, 0, Pistol, 1, 0 },
        { "a rifle into slot 2 beside the pistol in the hand", -1, Pistol, -1, 1, HuntingRifle, 2, 1 },
        { "a rifle in place of the pistol in the hand", -1, Pistol, -1, 1, HuntingRifle, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_bought_weapon_is_in_the_hand_the_record_names(string what, int w0, int w1, int w2, int chosen, int weapon, short slot, int after)
    {
        var (c, id) = Holding("买枪", w0, w1, w2, chosen);
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, weapon, slot).ToPayload());
        var got = c.Sync();
        // Rows where the choice stays put would also pass after a refused purchase, so the deal
        // itself must be shown to have gone through. Single also fails on a second DealResult.
        Assert.True(DealResult.TryRead(got.Single(f => f.Head == ServerHead.DealResult).Payload, out var deal) && deal.Result == StoreSystem.Done, what);
        Assert.Equal(after, LastInfo(got, id).CurChooseWeapon);
        Assert.Equal(after, Chosen(id));
    }

    public static TheoryData<string, int, int, int, int, int, short, int> Takes => new()
    {
        { "a pistol into an empty hand", -1, -1, -1, -1, Pistol, 1, 1 },
        { "a machete into an empty hand", -1, -1, -1, -1, Machete, 0, 0 },
        { "a machete beside the pistol in the hand", -1, Pistol, -1, 1, Machete, 0, 1 },
        { "a rifle into the chosen slot that was empty", Bat, -1, -1, 1, HuntingRifle, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_weapon_taken_from_a_box_is_in_the_hand_the_record_names(string what, int w0, int w1, int w2, int chosen, int weapon, short slot, int after)
    {
        // Taking the lowest id makes the same box come up whatever order the collection has.
        var box = world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
        // The weapon is put in the box first, so the take does not depend on what the box happened
        // to hold.
        world.OnLoop(() => box.Contents.Add(weapon));
        var (c, id) = Holding("拾枪", w0, w1, w2, chosen, box.X + 1, box.Z);
        c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, weapon, slot).ToPayload());
        var got = c.Sync();
        // Proof that the take was accepted; the row with the pistol in the hand expects choice 1
        // before and after, so the choice alone would not show it.
        Assert.True(got.Exists(f => f.Head == ServerHead.LootBoxChanged), what);
        Assert.Equal(after, LastInfo(got, id).CurChooseWeapon);
        Assert.Equal(after, Chosen(id));
    }

    /// <summary>
    /// A saved choice that points at a filled slot is kept. Otherwise a filled slot is picked, slot
    /// 1 ahead of slot 0: bat and pistol with saved choice 2 give 1. With no weapon the answer is
    /// -1, even if 1 was saved.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Saved => new()
    {
        // slots 0 1 2 and the choice as saved, the choice the entering player is told
        { -1, Pistol, -1, -1, 1 },
        { Bat, -1, -1, -1, 0 },
        { -1, -1, HuntingRifle, -1, 2 },
        { Bat, Pistol, -1, -1, 1 },
        { Bat, Pistol, HuntingRifle, 2, 2 },
        { Bat, Pistol, -1, 0, 0 },
        { Bat, Pistol, -1, 2, 1 },
        { -1, -1, -1, -1, -1 },
        { -1, -1, -1, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Entering_with_saved_weapons_holds_the_one_the_record_names(int w0, int w1, int w2, int saved, int told)
    {
        var user = world.Server.Database.SignIn("带枪进场", "secret-password", TimeSpan.FromDays(1)).User!;
        var progress = world.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 10, 10);
        (progress.Weapon0, progress.Weapon1, progress.Weapon2, progress.CurChooseWeapon) = (w0, w1, w2, saved);
        // The edited record must be stored before the client enters, since entering is what reads
        // it back.
        world.Server.Database.SavePlayer(progress);
        var c = world.Connect();
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var login) && login.Id > 0);
        c.Send(ClientHead.EnterGame, new EnterGame(login.Id).ToPayload());
        Assert.True(PlayerInfo.TryRead(c.ReceiveHead(ServerHead.PlayerInfo), out var info));
        Assert.Equal(told, info.CurChooseWeapon);
        Assert.Equal(told, Chosen(login.Id));
    }

    /// <summary>
    /// Uses Enter rather than Holding, so the newcomer's own starting money has to cover both
    /// purchases.
    /// </summary>
    [Fact]
    public void A_newcomer_who_buys_a_pistol_and_rounds_fires_at_once()
    {
        var (c, id) = world.Enter("新手", 10, 10);
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, Pistol, 1).ToPayload());
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, LightRounds, 1).ToPayload());
        var info = LastInfo(c.Sync(), id);
        Assert.Equal((Pistol, 1), (info.Weapon1, info.CurChooseWeapon));

        // Fires with the slot the record named, as a client would, so a wrong choice in the record
        // would show up here.
        c.Send(ClientHead.FireReport, new FireReport(id, 10, 10.5f, 0, info.CurChooseWeapon).ToPayload());
        Assert.True(PlayerShot.TryRead(c.ReceiveHead(ServerHead.PlayerShot), out var shot));
        Assert.Equal((id, Pistol, 1), (shot.Id, shot.Type, shot.WeaponSlot));
        Assert.True(PlayerStats.TryRead(c.ReceiveHead(ServerHead.PlayerStats), out var stats));
        // One bought pack less the single round fired; the sum only holds if the newcomer began
        // with no light rounds.
        Assert.Equal(ItemCatalogue.Default.At(LightRounds)!.Amount - 1, stats.LightAmmo);
    }
}
