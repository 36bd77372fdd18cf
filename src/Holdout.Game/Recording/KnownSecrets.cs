namespace Holdout.Game.Recording;

/// <summary>A few secret texts that went out (the newest kept), to be scrubbed from copies. Safe from any thread.</summary>
public sealed class KnownSecrets
{
    public const int Capacity = 16;

    private readonly List<string> secrets = [];

    public void AddRange(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        lock (secrets)
        {
            foreach (var text in texts)
            {
                if (string.IsNullOrEmpty(text) || secrets.Contains(text)) continue;
                if (secrets.Count == Capacity) secrets.RemoveAt(0);
                secrets.Add(text);
            }
        }
    }

    public IReadOnlyList<string> Snapshot()
    {
        lock (secrets) return [.. secrets];
    }
}
