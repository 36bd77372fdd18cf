namespace Holdout.Game.Players;

/// <summary>
/// One player's record. The server is the source of nearly every value; records are updated in place
/// and never replaced, so a reference to one always sees current values.
/// </summary>
public sealed class Player
{
    public int ID;
    public string nick = "";
    public int HP;
    public float PosX, PosY, PosZ;
    public int MaxHP;
    public short Level;
    public short Exp;
    public short AttributePoints;
    public short Hunger;
    public short MaxHunger;
    public int BaseShootHarm;
    public int BaseExplodeHarm;
    public int BaseFightHarm;
    public int KillPlayer;
    public int KillAi;
    public int Armor;
    public int Money;
    public int TemporaryMoney;
    public int BlockX, BlockZ;
    public int lastBlockX, lastBlockZ;
    public float Speed;
    public int SyncState;
    public int LocalState;
    public float Rotation;
    public float SyncRotation;
    public int CurChooseWeapon;
    public int curWeaponobj = -1;
    public int curChooseWeaponID = -1;
    public int Weapon1 = -1;
    public int Weapon2 = -1;
    public int Weapon0 = -1;
    public int LightAmmo, MediumAmmo, HeavyAmmo;
    public long CurSyncNum;
    public bool UsingBuilding;
    public bool OpenLight;
    public bool CanMove = true;

    private Items.ItemStock? stock;

    /// <summary>The local player's materials, food and medicine as the server last told them (made when first asked for).</summary>
    public Items.ItemStock Stock => stock ??= new Items.ItemStock();
}
