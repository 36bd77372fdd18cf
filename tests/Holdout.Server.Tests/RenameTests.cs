/*
 * Sends rename requests over the wire and checks the reply, the saved name and what other players
 * are told. Request builds the raw payload, so a test can also put bytes in the name field that
 * are no proper name. Answer reads on until the reply comes, and Saved looks the name up in the
 * database after flushing. Where two requests must overlap, TakeTogether holds the server's loop
 * until both are queued. The last two tests call the database directly, without a client.
 */
using System.Text;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>Renaming: the checks of the name, its uniqueness among all players, and the answer.</summary>
public sealed class RenameTests : IAsyncDisposable
{
    private readonly ManualWorld world = new();

    public ValueTask DisposeAsync() => world.DisposeAsync();

    /// <summary>A rename request whose 20-byte field holds exactly these bytes.</summary>
    private static byte[] Request(int id, byte[] field)
    {
        // The name follows the 4-byte id. Bytes left unfilled stay zero and end the name, so a
        // field of 20 used bytes has no end at all.
        Assert.True(field.Length <= 20);
        var payload = new byte[RenameRequest.Size];
        BitConverter.TryWriteBytes(payload, id);
        field.CopyTo(payload, 4);
        return payload;
    }

    /// <summary>
    /// The limit counts UTF-8 bytes and not characters: a Chinese character takes three, so six of
    /// them make 18.
    /// </summary>
    private static byte[] Request(int id, string name) => Request(id, Encoding.UTF8.GetBytes(name));

    /// <summary>The answer to a rename: the player's record with its name, or the error's text.</summary>
    internal static (string? Nick, string? Error) Answer(RawClient c, int id)
    {
        // Skips unrelated messages, and records of other players by their id. It takes the first
        // record of this player, so an older one still unread would pass for the answer. If no
        // answer comes, the client's receive timeout ends the wait with an exception.
        while (true)
        {
            var (head, payload) = c.Receive();
            if (head == ServerHead.ServerError && ServerError.TryRead(payload, out var error))
            {
                // An error about some other request fails the test instead of passing for the
                // answer.
                Assert.Equal(ClientHead.RenameRequest, error.Type);
                return (null, error.Text);
            }
            if (head == ServerHead.PlayerInfo && PlayerInfo.TryRead(payload, out var info) && info.Id == id) return (info.Nick.TrimEnd('\0'), null);
        }
    }

    /// <summary>
    /// Holds the loop until each client has this many frames waiting on its queue, so that they are taken
    /// in one go, before the database answers any of them.
    /// </summary>
    private void TakeTogether(Action send, params (int Id, int Frames)[] waiting)
    {
        // Fetched before the loop is held: OnLoop needs the loop to run and would get no answer
        // afterwards.
        var sessions = world.OnLoop(() => waiting.Select(w => (world.Server.World.InGame[w.Id].Session!, w.Frames)).ToList());
        using var sent = new ManualResetEventSlim();
        // Not waited for here, since this action blocks the loop until the frames sent below have
        // arrived.
        var held = world.Server.InvokeOnLoop(() =>
        {
            // First waits for the sending to finish, then for the frames to reach the queues, as a
            // finished write does not mean the server has read it.
            sent.Wait(TimeSpan.FromSeconds(10));
            Assert.True(SpinWait.SpinUntil(() => sessions.All(s => s.Item1.Queued >= s.Frames), TimeSpan.FromSeconds(10)));
        });
        send();
        sent.Set();
        // Twenty seconds cover the two waits of ten inside the action.
        Assert.True(held.Wait(TimeSpan.FromSeconds(20)));
    }

    private string Saved(int id)
    {
        // Pending saves are written first, or the database could still hold the older name.
        world.Server.FlushSaves();
        // The "?" would become the name of a player newly made, so a missing record shows up as a
        // wrong name.
        return world.OnLoop(() => world.Server.World.InGame[id].Progress.ObjectId) is var objectId
            ? world.Server.Database.LoadOrCreatePlayer(objectId, "?", 0, 0).Nick
            : "";
    }

    [Theory]
    [InlineData("新名字")]
    [InlineData("abcdefghijklmnopqrs")] // 19 bytes, the most the field holds with its end
    [InlineData("六个汉字正好")]         // 18 bytes
    [InlineData("Zoë the 2nd")]
    public void A_fit_name_is_taken_and_told_to_the_player_and_those_around_and_kept(string name)
    {
        var (c, id) = world.Enter("旧名", 20, 20);
        var (near, _) = world.Enter("邻居", 22, 20);
        // Drains earlier records of the player, which would carry the old name and be taken for
        // the answer.
        near.Sync();
        c.Send(ClientHead.RenameRequest, Request(id, name));
        Assert.Equal((name, null), Answer(c, id));
        // The neighbour gets the same record without having asked for anything.
        Assert.Equal((name, null), Answer(near, id));
        Assert.Equal(name, Saved(id));
    }

    /// <summary>
    /// Blank covers more than spaces: names made only of invisible or combining characters are
    /// refused as empty. The same zero-width space inside visible text is refused as a bad
    /// character instead.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", RenameSystem.TooLong)] // 20 bytes: no room for the end
    [InlineData("七个汉字就太长了", RenameSystem.TooLong)]        // 24 bytes, cut to the field by the test
    [InlineData("", RenameSystem.Empty)]
    [InlineData("   ", RenameSystem.Empty)]
    [InlineData("\u3164", RenameSystem.Empty)]
    [InlineData("\u0301\u0301", RenameSystem.Empty)]
    [InlineData("\u200B", RenameSystem.Empty)]
    [InlineData(" \uFE0F ", RenameSystem.Empty)]
    [InlineData("a\nb", RenameSystem.BadCharacters)]
    [InlineData("a\tb", RenameSystem.BadCharacters)]
    [InlineData("\u202Eevil", RenameSystem.BadCharacters)]
    [InlineData("zero\u200Bwidth", RenameSystem.BadCharacters)]
    [InlineData("\u001B[31m", RenameSystem.BadCharacters)]
    public void An_unfit_name_is_refused_with_the_reason_and_the_name_stays(string name, string reason)
    {
        var (c, id) = world.Enter("原名", 20, 20);
        var bytes = Encoding.UTF8.GetBytes(name);
        // Cutting 24 bytes to 20 leaves six whole characters and two bytes of the seventh. The
        // expected reason is still TooLong, so a field without an end must be judged before its
        // bytes are checked as UTF-8.
        c.Send(ClientHead.RenameRequest, Request(id, bytes[..Math.Min(20, bytes.Length)]));
        Assert.Equal((null, reason), Answer(c, id));
        Assert.Equal("原名", world.OnLoop(() => world.Server.World.InGame[id].Progress.Nick));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0x41 })]                    // not UTF-8
    [InlineData(new byte[] { 0xE4, 0xB8 })]                    // a character cut short
    [InlineData(new byte[] { 0x41, 0x00, 0x42 })]              // more after the end
    public void A_field_that_is_not_one_clean_name_is_refused(byte[] field)
    {
        var (c, id) = world.Enter("字段", 20, 20);
        // The bytes go in as they are, since encoding a string could not produce the broken
        // sequences.
        c.Send(ClientHead.RenameRequest, Request(id, field));
        Assert.Equal((null, RenameSystem.BadCharacters), Answer(c, id));
    }

    [Fact]
    public void A_name_another_player_holds_is_refused_whether_that_player_is_online_or_not()
    {
        var (c, id) = world.Enter("甲", 20, 20);
        world.Enter("乙", 22, 20);
        // This player exists only in the database and never enters the world, so a check against
        // the players online would miss the name.
        var away = world.Server.Database.SignIn("丙", "secret-password", TimeSpan.FromDays(1)).User!;
        // Signing in makes the account; this call makes the player record that holds the name.
        world.Server.Database.LoadOrCreatePlayer(away.ObjectId, away.Nickname, 1, 1);
        c.Send(ClientHead.RenameRequest, Request(id, "乙"));
        Assert.Equal((null, RenameSystem.Taken), Answer(c, id));
        c.Send(ClientHead.RenameRequest, Request(id, "丙"));
        Assert.Equal((null, RenameSystem.Taken), Answer(c, id));
        Assert.Equal("甲", Saved(id));
    }

    /// <summary>
    /// The second row adds a character that shows as blank, and the third differs in letter case
    /// and width. Both must count as the same name.
    /// </summary>
    [Theory]
    [InlineData("抢手", "抢手")]
    [InlineData("抢手", "抢手\u3164")]
    [InlineData("King", "ＫＩＮＧ")]
    public void Of_two_players_asking_for_one_name_or_look_alikes_at_once_one_gets_it(string first, string second)
    {
        var (a, aId) = world.Enter("一", 20, 20);
        var (b, bId) = world.Enter("二", 40, 40);
        // With the loop held, both requests are taken before either is answered, so a check made
        // only when a request arrives would let both through.
        TakeTogether(() =>
        {
            a.Send(ClientHead.RenameRequest, Request(aId, first));
            b.Send(ClientHead.RenameRequest, Request(bId, second));
        }, (aId, 1), (bId, 1));
        var answers = new[] { Answer(a, aId), Answer(b, bId) };
        // Either player may win, so the checks ask for one name and one refusal without saying
        // whose.
        Assert.Single(answers, x => x.Nick == first || x.Nick == second);
        Assert.Single(answers, x => x.Error == RenameSystem.Taken);
    }

    /// <summary>
    /// Honest names beside players named 阿明, Jose and Zoe: kept composed and trimmed, and taken as long as
    /// they differ from the others in a real letter. The player's own name in other letter case is its own.
    /// </summary>
    [Theory]
    [InlineData("阿亮", "阿亮")]
    [InlineData("小明", "小明")]
    [InlineData("Jose\u0301", "José")]  // a combining accent on a letter: composed, and not Jose
    [InlineData("Zoë", "Zoë")]
    [InlineData("  新名字 ", "新名字")]
    [InlineData("❤\uFE0F阿明", "❤\uFE0F阿明")]
    [InlineData("MYSELF", "MYSELF")]
    public void A_name_that_differs_in_a_real_letter_is_taken_as_composed_and_trimmed(string asked, string kept)
    {
        world.Enter("阿明", 30, 30);
        world.Enter("Jose", 32, 30);
        world.Enter("Zoe", 34, 30);
        // The last case asks for this name in capitals, which must not clash with the player's own
        // record.
        var (c, id) = world.Enter("myself", 20, 20);
        c.Send(ClientHead.RenameRequest, Request(id, asked));
        Assert.Equal((kept, null), Answer(c, id));
        // The composed and trimmed form must also be what is stored, not only what the answer
        // shows.
        Assert.Equal(kept, Saved(id));
    }

    [Fact]
    public void A_second_rename_while_one_is_under_way_is_refused()
    {
        var (c, id) = world.Enter("急", 20, 20);
        // Both frames come from one client, so two must be waiting on its queue before the loop
        // goes on.
        TakeTogether(() =>
        {
            c.Send(ClientHead.RenameRequest, Request(id, "第一"));
            c.Send(ClientHead.RenameRequest, Request(id, "第二"));
        }, (id, 2));
        var answers = new[] { Answer(c, id), Answer(c, id) };
        // Contains leaves the order open: the refusal may arrive before the first rename is
        // answered.
        Assert.Contains((null, RenameSystem.Busy), answers);
        Assert.Contains(("第一", null), answers);
        Assert.Equal("第一", Saved(id));
    }

    [Fact]
    public void The_own_name_again_is_answered_with_the_record_and_another_players_id_is_ignored()
    {
        var (c, id) = world.Enter("自己", 20, 20);
        var (_, other) = world.Enter("别人", 22, 20);
        // The player's own name is not refused as taken; the record comes back as for any rename.
        c.Send(ClientHead.RenameRequest, Request(id, "自己"));
        Assert.Equal(("自己", null), Answer(c, id));
        c.Send(ClientHead.RenameRequest, Request(other, "冒充"));
        // The id of another player brings no answer at all. Sync makes sure the request has been
        // handled before the name is read.
        Assert.DoesNotContain(c.Sync(), m => m.Head is ServerHead.ServerError or ServerHead.PlayerInfo);
        Assert.Equal("别人", world.OnLoop(() => world.Server.World.InGame[other].Progress.Nick));
    }

    [Fact]
    public void A_save_of_a_copy_taken_before_the_rename_does_not_undo_it()
    {
        var user = world.Server.Database.SignIn("先", "secret-password", TimeSpan.FromDays(1)).User!;
        // This copy keeps the old name while the rename goes to the database behind its back.
        var before = world.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 1, 1);
        Assert.True(world.Server.Database.Rename(before.Id, "后"));
        before.Money = 7;
        // Saving the copy must store its money and leave the name alone, or any save begun before
        // a rename would bring the old name back.
        world.Server.Database.SavePlayer(before);
        var loaded = world.Server.Database.LoadOrCreatePlayer(user.ObjectId, "?", 0, 0);
        Assert.Equal(("后", 7), (loaded.Nick, loaded.Money));
    }

    [Fact]
    public void A_new_player_whose_name_another_has_taken_gets_a_name_of_its_own()
    {
        var db = world.Server.Database;
        var first = db.SignIn("老王", "secret-password", TimeSpan.FromDays(1)).User!;
        var renamed = db.LoadOrCreatePlayer(first.ObjectId, first.Nickname, 1, 1);
        Assert.True(db.Rename(renamed.Id, "小李"));
        // The name is still free as an account, because the first account keeps the one it signed
        // in with. Only the player's name is taken.
        var second = db.SignIn("小李", "secret-password", TimeSpan.FromDays(1)).User!;
        var made = db.LoadOrCreatePlayer(second.ObjectId, second.Nickname, 1, 1);
        // The id makes the substitute name differ from player to player.
        Assert.Equal($"玩家{made.Id}", made.Nick);
        // A second load gives the same name, so it was stored and not made up for the one call.
        Assert.Equal(made.Nick, db.LoadOrCreatePlayer(second.ObjectId, "?", 0, 0).Nick);
        // A name held by another player makes the database's own rename return false, without the
        // server's checks before it.
        Assert.False(db.Rename(made.Id, "小李"));
    }
}
