/*
 * Checks that the account and password fields never hold more UTF-8 bytes than the registration
 * message has room for, so what the player sees is what the server receives. Text enters through
 * Type or by setting Text, Register queues a frame, and Sent unscrambles that frame from the send
 * buffer and parses it. The last test covers the back key on the sign-in dialog and needs no
 * connection.
 */
using System.Text;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Net;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.Accounts;

public class LoginFieldTests
{
    private static LoginScreen Connected()
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.Frame();
        screen.Online.ServerData!.ConnectState = SOCKET_STATE.Connect;
        return screen;
    }

    /// <summary>
    /// Feeds text through the field's input path as keystrokes, so its limit acts character by
    /// character and a '\b' deletes.
    /// </summary>
    private static void Type(InputField field, string text) => field.Receive(new StringBuilder(text));

    /// <summary>The registration as the server reads it off the send queue, without the fields' zero padding.</summary>
    private static RegisterRequest Sent(LoginScreen screen, int from)
    {
        // The caller passes the tail noted before Register. Everything from there to the current
        // tail is taken as one frame, so nothing else may be queued in between.
        var data = screen.Online.ServerData!;
        var frame = data.Send_Buf.AsSpan(from, data.Send_Tail - from).ToArray();
        byte key = FrameCodec.ScrambleByte(ClientSettings.DefaultSafeCode);
        // Scrambling XORs each byte with one key, so applying the same key again restores the
        // frame. This works on a copy and leaves the queue as it was.
        for (int i = 0; i < frame.Length; i++) frame[i] ^= key;
        Assert.Equal(ClientHead.RegisterRequest, BitConverter.ToInt32(frame, 0));
        // The payload starts after the 8-byte header, whose first four bytes are the head checked
        // above.
        Assert.True(RegisterRequest.TryRead(frame.AsSpan(8), out var request));
        return request with { Account = request.Account.TrimEnd('\0'), Password = request.Password.TrimEnd('\0') };
    }

    [Theory]
    [InlineData("survivor_of_the_long_night", "survivor_of_the_long")] // ASCII: 20 of 26 characters
    [InlineData("幸存者幸存者幸存者", "幸存者幸存者")] // three bytes each: six fit in 20, a seventh would not
    [InlineData("ab幸存者幸存者幸存者", "ab幸存者幸存者")] // 2 + 18 bytes
    [InlineData("abc幸存者幸存者幸存者", "abc幸存者幸存")] // 3 + 15 bytes, the sixth character would need 21
    [InlineData("a😀😀😀😀😀😀", "a😀😀😀😀")] // four bytes a pair, never half of one
    public void Typing_stops_at_the_accounts_wire_width_and_what_shows_is_what_is_sent(string typed, string kept)
    {
        var screen = Connected();
        var account = screen.LoginSystem.account!;
        Type(account, typed);
        Type(screen.LoginSystem.password!, "secret");
        Assert.Equal(kept, account.Text);
        Assert.True(Encoding.UTF8.GetByteCount(account.Text) <= 20);

        int before = screen.Online.ServerData!.Send_Tail;
        screen.LoginSystem.Register();
        var sent = Sent(screen, before);
        Assert.Equal(kept, sent.Account);
        Assert.Equal("secret", sent.Password);
    }

    [Fact]
    public void The_password_is_held_to_its_field_width_too_also_when_set_whole()
    {
        var screen = Connected();
        var password = screen.LoginSystem.password!;
        // Setting Text bypasses typing, yet the limit still applies: six of the eight characters
        // take 18 bytes and a seventh would need 21, over the 20 allowed.
        password.Text = "密码密码密码密码";
        Assert.Equal("密码密码密码", password.Text);
        // One star stands for each character, not for each byte: six stars for 18 bytes.
        Assert.Equal("******", password.DisplayText);

        Type(screen.LoginSystem.account!, "acct");
        int before = screen.Online.ServerData!.Send_Tail;
        screen.LoginSystem.Register();
        Assert.Equal("密码密码密码", Sent(screen, before).Password);
    }

    [Fact]
    public void Deleting_gives_the_room_back()
    {
        var screen = Connected();
        var account = screen.LoginSystem.account!;
        // 19 bytes are used and the last character needs three, 22 in total, so it is dropped
        // whole instead of being cut.
        Type(account, new string('a', 19) + "幸");
        Assert.Equal(new string('a', 19), account.Text);
        // Two deletions leave 17 bytes, and the three-byte character then fills the field to
        // exactly 20.
        Type(account, "\b\b幸");
        Assert.Equal(new string('a', 17) + "幸", account.Text);
    }

    [Fact]
    public async Task The_back_key_closes_the_sign_in_dialog_as_cancel_does()
    {
        var screen = new LoginScreen(new FakePlatform());
        var dialog = screen.Host.Find("UI")!.GetComponent<SignInDialog>()!;
        var asked = dialog.AskAsync();
        screen.Frame();
        Assert.True(dialog.IsOpen);

        screen.Host.Input.PressBack();
        screen.Frame();
        Assert.False(dialog.IsOpen);
        // Asked before the await, so a dialog that leaves its task pending fails the test here
        // instead of hanging it.
        Assert.True(asked.IsCompleted);
        Assert.Null(await asked);
    }
}
