#:project ../../src/Holdout.Server/Holdout.Server.csproj
#:property PublishAot=false
#:property JsonSerializerIsReflectionEnabledByDefault=true
using Holdout.Protocol;
using Holdout.Server.Data;

// Keeps a player "阿明" in a database with a pistol, a rifle, a bat, ammunition, a few levels and points,
// standing at the point given (x z), for the pictures of the HUD and the attribute window.
string path = args[0];
float x = float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
float z = float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
using var db = new GameDatabase(path);
// The player signs in as --autologin does, with the password in HOLDOUT_AUTOLOGIN_PASSWORD.
string password = Environment.GetEnvironmentVariable("HOLDOUT_AUTOLOGIN_PASSWORD") is { Length: > 0 } given
    ? given : throw new InvalidOperationException("set HOLDOUT_AUTOLOGIN_PASSWORD to the player's password");
var user = db.SignIn("阿明", password, TimeSpan.FromDays(30)).User!;
var p = db.LoadOrCreatePlayer(user.ObjectId, user.Nickname, x, z);
var items = ItemCatalogue.Default;
(p.PosX, p.PosZ) = (x, z);
(p.Weapon1, p.Weapon2, p.Weapon0, p.CurChooseWeapon) = (items.IdOf("手枪"), items.IdOf("突击步枪"), items.IdOf("棒球棍"), 1);
(p.LightAmmo, p.MediumAmmo, p.HeavyAmmo) = (48, 90, 0);
(p.Level, p.Exp, p.AttributePoints, p.Money, p.HP, p.Hunger) = (4, 9, 5, 1280, 86, 72);
db.SavePlayer(p);
