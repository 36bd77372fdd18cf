namespace Holdout.LoadDriver;

/// <summary>How many walkers, where they stand, for how long, and which server they play on (null: one started here).</summary>
internal sealed record LoadOptions
{
    public int Walkers { get; init; } = 200;

    /// <summary>"spread": each in a random chunk of the map; "town": in a random chunk of the 16 by 16 in the middle; "spot": all in one chunk, each hearing all others.</summary>
    public string Layout { get; init; } = "spread";

    public double Seconds { get; init; } = 10;

    /// <summary>False: the players only walk (and beat), as around a window being measured.</summary>
    public bool Play { get; init; } = true;

    public string? Server { get; init; }

    public string? Platform { get; init; }

    public string ClientId { get; init; } = "LoadDriverClient01";

    public string ClientToken { get; init; } = "load-driver-token-load-driver-token-0001";

    public int SafeCode { get; init; } = Holdout.Protocol.ConnectionDefaults.SafeCode;
}
