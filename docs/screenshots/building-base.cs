#:project ../../src/Holdout.Server/Holdout.Server.csproj
#:property PublishAot=false
#:property JsonSerializerIsReflectionEnabledByDefault=true
using Holdout.Protocol;
using Holdout.Server.Data;
using Holdout.Server.World;

// Finds open inland ground for a small base on the default map, and keeps the base and a builder with wood in a database.
string path = args[0];
var map = new WorldMap(16, 64, 20261223);
bool open(int x, int z) => TileCatalogue.Default.At(map[x, z])?.Walkable == true;
(int X, int Z) origin = (0, 0);
for (int z = 300; z < 700 && origin == (0, 0); z++)
    for (int x = 300; x < 700 && origin == (0, 0); x++)
    {
        bool ok = true;
        for (int dz = -3; dz <= 8 && ok; dz++)
            for (int dx = -5; dx <= 5 && ok; dx++) ok = open(x + dx, z + dz);
        if (ok) origin = (x, z);
    }
var (ox, oz) = origin;
using var db = new GameDatabase(path);
// The builder signs in as --autologin does, with the password in HOLDOUT_AUTOLOGIN_PASSWORD.
string password = Environment.GetEnvironmentVariable("HOLDOUT_AUTOLOGIN_PASSWORD") is { Length: > 0 } given
    ? given : throw new InvalidOperationException("set HOLDOUT_AUTOLOGIN_PASSWORD to the builder's password");
var user = db.SignIn("建筑师", password, TimeSpan.FromDays(30)).User!;
var p = db.LoadOrCreatePlayer(user.ObjectId, user.Nickname, ox, oz);
p.PosX = ox; p.PosZ = oz; p.Stock[12] = 60; p.Stock[13] = 20; p.Stock[14] = 20;
db.SavePlayer(p);
var list = new List<StoredBuilding>();
void put(int x, int z, int tile, int hp) => list.Add(new StoredBuilding(ox + x, oz + z, (short)tile, p.Id, 40, hp, []));
// A yard north of the spawn: wooden walls east and west, stone walls north, a door in the south wall.
for (int x = -3; x <= 3; x++) { put(x, 6, 28, 600); if (x != 0) put(x, 2, 20, 300); }
for (int z = 3; z <= 5; z++) { put(-3, z, 21, 300); put(3, z, 21, 300); }
put(0, 2, 24, 240);
put(-1, 4, 36, 500);
put(1, 4, 33, 150);
put(2, 5, 40, 400);
db.SaveBuildings(0, list, []);
Console.WriteLine($"{ox} {oz}");
