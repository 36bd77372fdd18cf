using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.UI;

/// <summary>The error window the server can open in any scene: it lives on the persistent network node.</summary>
public sealed class ErrorSystem : Component
{
    public Node? ErrorCanvas;
    public Node? ErrorWindow1;

    /// <summary>Shows "错误: " and the type as the title and the text below it.</summary>
    public void Error1(int Typeid, string info)
    {
        if (!ErrorWindow1.Exists()) return;
        var title = ErrorWindow1!.Child("标题")?.GetComponent<Text>();
        if (title != null) title.Content = "错误: " + Typeid;
        var message = ErrorWindow1.Child("错误信息")?.GetComponent<Text>();
        if (message != null) message.Content = info;
        ErrorCanvas?.Alive()?.SetActive(true);
        ErrorWindow1.SetActive(true);
    }

    /// <summary>The messages this component owns: the server's error reports.</summary>
    internal static void RegisterMessages(OnlineSystem online) =>
        online.Register<ServerError>(m => online.errorSystem?.Alive()?.Error1(m.Type, m.Text));
}
