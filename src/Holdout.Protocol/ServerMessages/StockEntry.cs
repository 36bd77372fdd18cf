namespace Holdout.Protocol.ServerMessages;

/// <summary>How many units of one item a player holds.</summary>
public readonly record struct StockEntry(int ItemId, int Count);
