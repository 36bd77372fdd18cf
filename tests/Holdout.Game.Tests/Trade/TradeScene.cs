using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Tests.World;
using Holdout.Game.Trade;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Trade;

/// <summary>The play scene with the trade parts at hand, and messages from the server delivered by type.</summary>
internal static class TradeScene
{
    public static void Receive<T>(this PlayScene play, T message) where T : IMessage<T>
    {
        var payload = message.ToPayload();
        play.Online.ParseCommand(T.Head, payload, payload.Length);
    }

    public static StoreSystem Store(this PlayScene play) => play.Host.Find("商店系统")!.GetComponent<StoreSystem>()!;

    public static LootBoxSystem Boxes(this PlayScene play) => play.Host.Find("战利品系统")!.GetComponent<LootBoxSystem>()!;

    /// <summary>What the client sent since the last look, of one message type.</summary>
    public static List<T> Sent<T>(this PlayScene play) where T : IMessage<T> =>
        [.. play.TakeSent().Where(f => f.Head == T.Head).Select(f => T.TryRead(f.Payload, out var m) ? m : throw new InvalidDataException())];

    public static string TextOf(Node node, string child) => node.Child(child)!.GetComponent<Text>()!.Content;

    public static void Press(Node node) => node.GetComponent<Button>()!.Press();
}
