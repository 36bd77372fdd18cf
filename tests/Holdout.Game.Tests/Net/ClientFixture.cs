using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;

namespace Holdout.Game.Tests.Net;

/// <summary>The real client, headless, on a hand-moved clock, pointed at a port on loopback.</summary>
internal sealed class ClientFixture
{
    public const int SafeCode = 0x13A5; // only the low byte, 0xA5, scrambles

    /// <param name="keepLines">False for long runs, where keeping every log line would itself grow without bound.</param>
    public ClientFixture(int port, bool keepLines = true)
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        if (keepLines) Log.AddListener((level, line) => { lock (Lines) Lines.Add((level, line)); });
        Host = GameClient.Create(Log, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = port, SafeCode = SafeCode }, Clock);
    }

    public static byte Key => Holdout.Protocol.FrameCodec.ScrambleByte(SafeCode);

    public ManualClock Clock { get; }

    public Log Log { get; } = new();

    public List<(LogLevel Level, string Line)> Lines { get; } = [];

    public EngineHost Host { get; }

    public OnlineSystem Online => Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;

    public string Status => Host.Find("连接状态")!.GetComponent<Text>()!.Content;

    /// <summary>One frame of dt seconds on both clocks, with a moment for the sockets' worker threads.</summary>
    public void Frame(float dt = 0.05f)
    {
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Host.Tick(dt);
        Thread.Sleep(2);
    }

    public void Seconds(float seconds, float dt = 0.05f)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / dt); i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit of simulated seconds.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 5f, float dt = 0.05f)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }
}
