namespace Holdout.Server.Data;

/// <summary>What the server keeps of a player between sessions.</summary>
public sealed class PlayerProgress
{
    public int Id { get; set; }
    public string ObjectId { get; set; } = "";
    public string Nick { get; set; } = "";
    public int HP { get; set; } = 100;
    public int MaxHP { get; set; } = 100;
    public int Money { get; set; } = 500;
    public int TemporaryMoney { get; set; }
    public float PosX { get; set; }
    public float PosY { get; set; } = 1f;
    public float PosZ { get; set; }
    public float Rotation { get; set; }
    public int Weapon0 { get; set; } = -1;
    public int Weapon1 { get; set; } = -1;
    public int Weapon2 { get; set; } = -1;
    public int CurChooseWeapon { get; set; } = -1;
    public int LightAmmo { get; set; }
    public int MediumAmmo { get; set; }
    public int HeavyAmmo { get; set; }
    public int KillPlayer { get; set; }
    public int KillAi { get; set; }
    public int Armor { get; set; }
    public int Hunger { get; set; } = 100;
    public int MaxHunger { get; set; } = 100;
    public int Level { get; set; } = 1;
    public int Exp { get; set; }
    public int AttributePoints { get; set; }
    public int BaseShootHarm { get; set; }
    public int BaseExplodeHarm { get; set; }
    public int BaseFightHarm { get; set; }
    public bool OpenLight { get; set; }

    /// <summary>The server's calendar day (<see cref="DateOnly.DayNumber"/>) of the last daily sign-in; 0 before the first.</summary>
    public int SignInDay { get; set; }

    /// <summary>Consecutive days signed in, up to and including <see cref="SignInDay"/>.</summary>
    public int SignInStreak { get; set; }

    /// <summary>When the last advertisement reward was granted (Unix milliseconds); 0 before the first.</summary>
    public long AdRewardAt { get; set; }

    /// <summary>Materials, food and medicine the player holds: item id to count.</summary>
    public Dictionary<int, int> Stock { get; private set; } = [];

    /// <summary>A copy to hand to another thread while the original goes on changing.</summary>
    public PlayerProgress Snapshot()
    {
        var copy = (PlayerProgress)MemberwiseClone();
        copy.Stock = new Dictionary<int, int>(Stock);
        return copy;
    }
}
