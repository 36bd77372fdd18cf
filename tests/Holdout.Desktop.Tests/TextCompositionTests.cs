using System.Runtime.InteropServices;
using System.Text;
using Holdout.Desktop.Input;
using Holdout.Desktop.Native;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The input method's side of the text fields without an input method: SDL's editing events as SDL lays
/// them out, taken from its own queue, and the caret where the candidate window is placed, as the real UI
/// renderer draws it. With HOLDOUT_IME_SHOT set, the picture of a composition is kept there.
/// </summary>
public sealed class TextCompositionTests
{
    /// <summary>An SDL_Event holding an SDL_TextEditingEvent: type, timestamp, window id, char text[32], start, length.</summary>
    private static IntPtr Editing(byte[] utf8, int start, int length, uint type = Sdl.TextEditing)
    {
        var e = Marshal.AllocHGlobal(Sdl.EventSize);
        for (int i = 0; i < Sdl.EventSize; i++) Marshal.WriteByte(e, i, 0);
        Marshal.WriteInt32(e, 0, (int)type);
        Marshal.WriteInt32(e, 4, 12345);
        Marshal.WriteInt32(e, 8, 1);
        Marshal.Copy(utf8, 0, e + Sdl.EditingTextOffset, Math.Min(utf8.Length, Sdl.EditingTextSize));
        Marshal.WriteInt32(e, Sdl.EditingStartOffset, start);
        Marshal.WriteInt32(e, Sdl.EditingLengthOffset, length);
        return e;
    }

    [Theory]
    [InlineData("zhong", 5, "zhong", 5)]
    [InlineData("中文 wen", 4, "中文 wen", 4)] // SDL counts characters; two of these take three bytes each
    [InlineData("😀ab", 1, "😀ab", 2)] // a character outside the first plane is two UTF-16 units
    [InlineData("", 0, "", 0)] // the composition ended
    [InlineData("ab", 7, "ab", 2)] // a cursor past the end stops there
    public void An_editing_event_is_read_as_its_text_and_cursor(string text, int start, string expected, int cursor)
    {
        var e = Editing(Encoding.UTF8.GetBytes(text), start, 0);
        try
        {
            Assert.True(Sdl.TryReadEditing(e, out var read, out int at));
            Assert.Equal((expected, cursor), (read, at));
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    [Fact]
    public void A_text_that_fills_all_32_bytes_has_no_terminator_and_is_still_read_whole_and_other_events_are_not_editing()
    {
        string full = "一二三四五六七八九十ab"; // 10 × 3 + 2 = 32 bytes
        var e = Editing(Encoding.UTF8.GetBytes(full), 12, 0);
        var other = Editing(Encoding.UTF8.GetBytes("x"), 0, 0, Sdl.TextInput);
        try
        {
            Assert.True(Sdl.TryReadEditing(e, out var read, out int cursor));
            Assert.Equal((full, full.Length), (read, cursor));
            Assert.False(Sdl.TryReadEditing(other, out _, out _));
        }
        finally
        {
            Marshal.FreeHGlobal(e);
            Marshal.FreeHGlobal(other);
        }
    }

    [Fact]
    public void The_watch_takes_compositions_from_sdls_queue_and_a_commit_ends_them()
    {
        Assert.True(Sdl.Available, "the SDL library that MonoGame ships was not found");
        Assert.Equal(0, Sdl.InitSubSystem(Sdl.InitEvents));
        using var composition = TextComposition.TryStart() ?? throw new InvalidOperationException("no event watch");
        Assert.Null(composition.TakeLatest());

        void Push(string text, int start, uint type = Sdl.TextEditing)
        {
            var e = Editing(Encoding.UTF8.GetBytes(text), start, 0, type);
            try { Assert.Equal(1, Sdl.PushEvent(e)); }
            finally { Marshal.FreeHGlobal(e); }
        }

        Push("n", 1);
        Push("ni", 2);
        Push("ni'h", 4);
        Assert.Equal(("ni'h", 4), composition.TakeLatest()); // only the last of a frame matters
        Assert.Null(composition.TakeLatest());

        Push("你好", 0, Sdl.TextInput); // committed
        Assert.Equal(("", 0), composition.TakeLatest());
        Push("你好", 0, Sdl.TextInput);
        Push("s", 1); // and the next one begins in the same frame
        Assert.Equal(("s", 1), composition.TakeLatest());
    }

    private static (EngineHost Host, InputField Field) FieldAt(float anchorX, float anchorY, float x, float y, int screenW, int screenH)
    {
        var host = new EngineHost(log: new Log()) { ScreenWidth = screenW, ScreenHeight = screenH };
        InputField? field = null;
        host.Scenes.Register("输入", scene =>
        {
            var ui = scene.CreateNode("UI");
            ui.AddComponent(new Canvas());
            var node = ui.AddChild("聊天输入");
            node.AddComponent(new RectTransform()).Place(anchorX, anchorY, x, y, 400, 44);
            node.AddComponent(new Image { Color = new Color(0.1f, 0.1f, 0.1f) });
            field = node.AddComponent(new InputField { TextColor = Color.White, FontSize = 24 });
        });
        host.Scenes.LoadSceneNow("输入");
        host.Tick(1f / 60f);
        field!.Focus();
        return (host, field);
    }

    private static Rect PixelsOf(EngineHost host, Node node)
    {
        var r = UiLayout.RectOf(node, host.ScreenWidth, host.ScreenHeight);
        float s = host.Ui.Canvases[0].ScaleFor(host.ScreenWidth, host.ScreenHeight);
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    [Theory]
    [InlineData(0f, 0f, 200, 100, 1280, 720)] // scale 1
    [InlineData(0.5f, 1f, 0, -60, 1280, 720)]
    [InlineData(0f, 0f, 200, 100, 1920, 1080)] // scale 1.5: the same field, half as far again and half as large again
    [InlineData(1f, 0.5f, -220, 0, 640, 360)] // scale 0.5
    public void The_candidate_window_is_placed_at_the_focused_fields_caret_in_window_pixels(float ax, float ay, float x, float y, int w, int h)
    {
        Rect caretEmpty = default, caretTyped = default, field = default;
        GameThread.Run(() =>
        {
            var (host, input) = FieldAt(ax, ay, x, y, w, h);
            field = PixelsOf(host, input.Node);
            UiShot.Capture(host);
            caretEmpty = input.DrawnCaret ?? throw new InvalidOperationException("no caret drawn");
            input.Text = "集合";
            UiShot.Capture(host);
            caretTyped = input.DrawnCaret!.Value;
        });
        float scale = Math.Min(w / 1280f, h / 720f);
        // An empty field's caret stands at the start of its text area (10 reference pixels in), through the
        // middle three fifths of its height; typing moves it right by the text's width, which scales too.
        Assert.Equal(MathF.Floor(field.X + 10 * scale + 2), caretEmpty.X);
        Assert.Equal(MathF.Floor(field.Y + field.Height * 0.2f), caretEmpty.Y);
        Assert.Equal(MathF.Floor(field.Height * 0.6f), caretEmpty.Height);
        Assert.InRange(caretTyped.X - caretEmpty.X, 2 * 20 * scale * 0.85f * 0.8f, 2 * 24 * scale * 0.85f * 1.2f);
        Assert.Equal(caretEmpty.Y, caretTyped.Y);

        var sdl = TextComposition.InputRectOf(caretTyped);
        Assert.Equal(((int)caretTyped.X, (int)caretTyped.Y, (int)caretTyped.Height), (sdl.X, sdl.Y, sdl.H));
        Assert.True(sdl.W >= 1);
    }

    [Fact]
    public void A_composition_is_drawn_underlined_after_the_text_with_the_caret_at_its_own_cursor()
    {
        const string composing = "beibian";
        Rect atStart = default, atEnd = default, atMiddle = default, field = default;
        byte[] png = [];
        GameThread.Run(() =>
        {
            var (host, input) = FieldAt(0f, 0f, 200, 300, 1280, 720);
            field = PixelsOf(host, input.Node);
            input.Text = "我在";
            UiShot.Capture(host);
            var plain = input.DrawnCaret!.Value;
            host.Input.Compose(composing, 0);
            host.Tick(1f / 60f);
            UiShot.Capture(host);
            atStart = input.DrawnCaret!.Value;
            Assert.Equal(plain, atStart); // the composition begins where the text ends
            host.Input.Compose(composing, 3);
            host.Tick(1f / 60f);
            UiShot.Capture(host);
            atMiddle = input.DrawnCaret!.Value;
            host.Input.Compose(composing, composing.Length);
            host.Tick(1f / 60f);
            png = UiShot.Capture(host).Png;
            atEnd = input.DrawnCaret!.Value;
            Assert.Equal("我在", input.Text); // shown, not committed
        });
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_IME_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, png);

        Assert.True(atStart.X < atMiddle.X && atMiddle.X < atEnd.X, $"{atStart.X} {atMiddle.X} {atEnd.X}");
        // Somewhere in the field a row is bright all the way along the composition: its underline.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        bool Bright(int px, int py) => image.Data[(py * image.Width + px) * 3] > 200;
        int from = (int)atStart.X + 1, to = (int)atEnd.X - 4;
        bool underlined = false;
        for (int row = (int)field.Y; row < (int)field.Bottom && !underlined; row++)
        {
            underlined = true;
            for (int px = from; px <= to && underlined; px++) underlined = Bright(px, row);
        }
        Assert.True(underlined, "no underline under the composition");
        // The committed text has none: no row under it is bright all along.
        bool textUnderlined = false;
        for (int row = (int)field.Y; row < (int)field.Bottom && !textUnderlined; row++)
        {
            textUnderlined = true;
            for (int px = (int)(field.X + 14); px < from - 6 && textUnderlined; px++) textUnderlined = Bright(px, row);
        }
        Assert.False(textUnderlined);
    }
}
