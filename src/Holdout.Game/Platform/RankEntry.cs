namespace Holdout.Game.Platform;

/// <summary>One place on a leaderboard, zero-based.</summary>
public readonly record struct RankEntry(int Rank);
