using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Protocol;

/// <summary>
/// The zombie types both sides share, read from content/enemies.json (built into this assembly): entry i is
/// TypeID i, with how it looks on the client and how it hunts on the server, and the server's rules of where
/// and how many zombies come.
/// </summary>
public sealed class EnemyCatalogue
{
    private static readonly Lazy<EnemyCatalogue> Shared = new(Load);

    private EnemyCatalogue(IReadOnlyList<EnemyKind> kinds, SpawnRules spawning)
    {
        Kinds = kinds;
        Spawning = spawning;
    }

    public static EnemyCatalogue Default => Shared.Value;

    public IReadOnlyList<EnemyKind> Kinds { get; }

    public SpawnRules Spawning { get; }

    public int Count => Kinds.Count;

    /// <summary>The type of a TypeID, or null for a number outside the catalogue.</summary>
    public EnemyKind? At(int typeId) => typeId >= 0 && typeId < Kinds.Count ? Kinds[typeId] : null;

    private static EnemyCatalogue Load()
    {
        using var stream = typeof(EnemyCatalogue).Assembly.GetManifestResourceStream("Holdout.Protocol.enemies.json")
            ?? throw new InvalidOperationException("enemies.json is not built into the protocol assembly");
        var doc = JsonSerializer.Deserialize<Document>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("enemies.json is empty");
        for (int i = 0; i < doc.Enemies.Count; i++)
            if (doc.Enemies[i].Id != i) throw new InvalidDataException($"enemies.json entry {i} has id {doc.Enemies[i].Id}");
        foreach (var band in new[] { doc.Spawning.Low, doc.Spawning.Medium, doc.Spawning.High })
        {
            if (band.Weights.Length != doc.Enemies.Count) throw new InvalidDataException("enemies.json: every band needs one weight per type");
            if (!(band.SenseFactor > 0) || !(band.NoticeSeconds >= 0) || float.IsInfinity(band.NoticeSeconds))
                throw new InvalidDataException("enemies.json: a band's senseFactor must be positive and its noticeSeconds a number of seconds");
        }
        return new EnemyCatalogue(doc.Enemies, doc.Spawning);
    }

    private sealed record Document(
        [property: JsonPropertyName("enemies")] List<EnemyKind> Enemies,
        [property: JsonPropertyName("spawning")] SpawnRules Spawning);
}

/// <summary>One zombie type: its name and health, its speeds (m/s), its bite, its senses, its size and colours, and the experience it is worth to the player who fells it.</summary>
public sealed record EnemyKind(
    int Id, string Name, int Health, float Speed, float WanderSpeed, int Damage, float Reach, float AttackInterval,
    float SenseRange, float Size, float[] Skin, float[] Clothes, float[] Legs, int Experience = 0);

/// <summary>
/// How many zombies one risk band holds around a player by day and by night and which types come there; how
/// keen the zombies standing in it are: the share of their type's sensing range they notice a player within,
/// the seconds a player must stay within it before they give chase, and whether a new one walks toward the
/// player it came for or wanders where it appears.
/// </summary>
public sealed record BandRule(int Day, int Night, float[] Weights, float SenseFactor = 1f, float NoticeSeconds = 0f, bool Drawn = true);

/// <summary>The server's rules of where zombies come, how long they stay and how often they are told about.</summary>
public sealed record SpawnRules(
    float PopulationRadius, float SpawnMinDistance, float SpawnMaxDistance, float SpawnIntervalSeconds,
    BandRule Low, BandRule Medium, BandRule High, int NightStartMinute, int NightEndMinute,
    float DespawnSeconds, float CorpseSeconds, float WanderRadius,
    float IdleSecondsMin, float IdleSecondsMax, float LoseInterestFactor, float UpdateIntervalSeconds, float DrawnSpeedFactor);
