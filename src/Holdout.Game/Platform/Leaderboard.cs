namespace Holdout.Game.Platform;

/// <summary>A handle on one of the platform's leaderboards.</summary>
public sealed record Leaderboard(string StatisticName, string MemberType);
