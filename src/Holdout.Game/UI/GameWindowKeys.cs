using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The keyboard around the chat, as on a desktop: Enter opens the chat input and sends what is typed (then
/// empties the field), Esc cancels the input, and that Esc is not also the back key that asks to leave.
/// Typed text, the system's input method included, reaches the field through the UI.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class GameWindowKeys : Component
{
    public GameUI? gameUI;
    public Node? ChatInputBar;
    public InputField? ChatInput;

    private bool sending;
    private ActionMap? actions;
    private bool enterUsed;
    private long cancelledFrame = -1;

    /// <summary>Whether this frame's back key belongs to the chat: its input is open, or the key has just closed it.</summary>
    public bool TakesBackKey => ChatInputBar is { ActiveSelf: true } || cancelledFrame == Time.FrameCount;

    protected override void Start()
    {
        if (ChatInput != null) ChatInput.EndEdit += OnEndEdit;
    }

    protected override void Update()
    {
        // The Enter that just sent a line does not open the input again.
        if (enterUsed)
        {
            enterUsed = false;
            return;
        }
        var input = Host.Input;
        var bar = ChatInputBar.Alive();
        bool open = bar is { ActiveSelf: true };
        if (open && input.BackPressed)
        {
            cancelledFrame = Time.FrameCount;
            CloseChatInput();
            return;
        }
        if (open) KeepChatOpen();
        actions ??= SettingsSystem.ActionsOf(Host);
        if (!open && actions.WasPressed(input, GameAction.Chat) && Host.Ui.Focused == null)
        {
            OpenChatInput();
            return;
        }
    }

    /// <summary>Shows the input with the chat window above it, and gives it the keyboard.</summary>
    public void OpenChatInput()
    {
        ChatInputBar.Alive()?.SetActive(true);
        gameUI?.ChatWindow.Alive()?.SetActive(true);
        KeepChatOpen();
        ChatInput?.Focus();
    }

    /// <summary>While the player types, the lines stay in view; they close 30 seconds after the input does.</summary>
    private void KeepChatOpen()
    {
        var closer = gameUI?.ChatWindow.Alive()?.GetComponent<WaitClose>();
        if (closer != null) closer.CloseTime = GameUI.ChatOpenSeconds;
    }

    /// <summary>The send button and Enter: sends a line that is not blank, empties the field and closes the input.</summary>
    public void SendChatLine()
    {
        if (ChatInput == null || gameUI == null) return;
        if (!string.IsNullOrWhiteSpace(ChatInput.Text)) gameUI.SendChat(ChatInput);
        ChatInput.Text = "";
        CloseChatInput();
    }

    /// <summary>Closes the input without sending; what was typed is dropped.</summary>
    public void CloseChatInput()
    {
        if (ChatInput != null)
        {
            sending = true; // the blur below is no Enter
            ChatInput.Blur();
            sending = false;
            ChatInput.Text = "";
        }
        ChatInputBar.Alive()?.SetActive(false);
    }

    /// <summary>The field ends its edit on Enter and when it loses the keyboard; only Enter sends.</summary>
    private void OnEndEdit(string _)
    {
        if (sending || ChatInput is not { EndingWithEnter: true }) return;
        sending = true;
        SendChatLine();
        sending = false;
        enterUsed = true;
    }
}
#pragma warning restore CA1051
