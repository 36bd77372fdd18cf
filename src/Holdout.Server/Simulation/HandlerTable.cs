
namespace Holdout.Server.Simulation;

/// <summary>Answers one request; false when the payload is too short for its fields.</summary>
internal delegate bool RequestHandler(ClientSession session, byte[] payload);

/// <summary>
/// Head to handler, filled by each subsystem. A request first passes the gate, when there is one (the
/// session's budget and the rule of the dead); then its handler runs inside one guard: an exception is logged
/// with the head and the session and the request is refused the way the protocol refuses it (when it has a
/// refusal), and the loop and the session go on. A payload too short for its message is logged and ignored.
/// </summary>
internal sealed class HandlerTable(Action<string> log, Metrics.ServerMetrics metrics, RequestGate? gate = null)
{
    private readonly Dictionary<int, (RequestHandler Handle, Action<ClientSession>? Refuse)> handlers = [];
    private readonly HashSet<int> unknownLogged = [];

    /// <summary>Adds the handler of a head, with the refusal its request gets when the handler fails.</summary>
    public void Register(int head, RequestHandler handle, Action<ClientSession>? refuse = null)
    {
        if (!handlers.TryAdd(head, (handle, refuse))) throw new InvalidOperationException($"head {head} is handled twice");
    }

    /// <summary>Puts another handler in place of a registered one, keeping its refusal.</summary>
    public void Replace(int head, RequestHandler handle) => handlers[head] = (handle, handlers[head].Refuse);

    /// <summary>Puts a handler around a registered one (a guard that may answer in its place), keeping its refusal.</summary>
    public void Wrap(int head, Func<RequestHandler, RequestHandler> around)
    {
        var (handle, refuse) = handlers[head];
        handlers[head] = (around(handle), refuse);
    }

    public void Dispatch(ClientSession session, int head, byte[] payload)
    {
        metrics.Received(head);
        if (gate != null && !gate.Admits(session, head)) return;
        if (!handlers.TryGetValue(head, out var entry))
        {
            // Heads this server does not serve yet: said once, then ignored.
            if (unknownLogged.Add(head)) log($"未处理的消息 {head}（来自 {session.Remote}），已忽略");
            return;
        }
        try
        {
            if (!entry.Handle(session, payload)) log($"消息 {head} 的数据太短（{payload.Length} 字节，来自 {session.Remote} 会话 {session.Id}），已忽略");
        }
        catch (Exception ex)
        {
            log($"处理消息 {head} 时出错（{session.Remote} 会话 {session.Id}）: {ex.GetType().Name}: {ex.Message}");
            try { entry.Refuse?.Invoke(session); }
            catch (Exception refuseFailed) { log($"拒绝消息 {head} 时出错: {refuseFailed.Message}"); }
        }
    }
}
