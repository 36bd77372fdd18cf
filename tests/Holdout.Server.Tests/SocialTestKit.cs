using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>Small reads shared by the tests of the social rules.</summary>
internal static class SocialTestKit
{
    public static List<int> Heads(List<(int Head, byte[] Payload)> messages) => [.. messages.Select(m => m.Head)];

    /// <summary>Every message of a head among those received, decoded.</summary>
    public static List<T> All<T>(List<(int Head, byte[] Payload)> messages, int head, TryRead<T> read) =>
        [.. messages.Where(m => m.Head == head).Select(m => read(m.Payload, out var v) ? v : throw new InvalidDataException($"message {head} did not decode"))];

    public delegate bool TryRead<T>(ReadOnlySpan<byte> payload, out T value);

    public static OnlinePlayer Player(this ManualWorld world, int id) => world.OnLoop(() => world.Server.World.InGame[id]);

    /// <summary>Runs the loop's systems for a span of its clock, tick by tick.</summary>
    public static void RunSeconds(this ManualWorld world, double seconds) =>
        world.Server.RunTicks((int)Math.Round(seconds * world.Server.World.Settings.TickRate));
}
