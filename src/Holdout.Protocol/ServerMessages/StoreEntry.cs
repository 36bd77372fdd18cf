namespace Holdout.Protocol.ServerMessages;

/// <summary>One offer of the store.</summary>
public readonly record struct StoreEntry(int ItemId, int Price, int Type);
