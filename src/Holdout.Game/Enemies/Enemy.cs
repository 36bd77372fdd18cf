namespace Holdout.Game.Enemies;

/// <summary>One zombie as the server last described it; refreshed in place after the first report.</summary>
#pragma warning disable CA1051 // a plain record of fields, named as the rest of the game reads them
public sealed class Enemy
{
    public int TypeID;
    public int ID;
    public string nick = "";
    public int State;
    public int HP;
    public int MaxHP;
    public float PosX, PosY, PosZ;
    public float Speed;
    public int Rotation;
}
#pragma warning restore CA1051
