/*
 * Checks that the game's static state is registered and goes back to its start values when a new
 * client is created. MutableStatics walks an assembly by reflection, with IsMutableCollection
 * deciding which read-only fields still count, and the registry tests compare its result with
 * SharedStatics.All. The later tests dirty statics by hand, call GameClient.Create and read them
 * back, or reset a single StaticValue over a private list. The fields belong to the whole process,
 * so values written here outlive the test that wrote them until something resets them.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.World;

namespace Holdout.Game.Tests.Client;

public class SharedStaticsTests
{
    /// <summary>
    /// Every static field of the game that can change: those not read-only, and read-only ones whose type is a
    /// collection that can be changed in place. Compiler-made fields (lambda caches) are not the game's state.
    /// </summary>
    internal static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute), false) && !type.IsEnum
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && (!field.IsInitOnly || IsMutableCollection(field.FieldType))
        where !field.IsDefined(typeof(CompilerGeneratedAttribute), false) || field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
        select field;

    /// <summary>
    /// Decides from the declared type of the field, not from the object it holds. The exclusions
    /// have to come before the final interface test, because immutable and read-only wrappers
    /// implement ICollection&lt;&gt; too and would otherwise count as changeable.
    /// </summary>
    internal static bool IsMutableCollection(Type type)
    {
        if (type.IsArray) return true;
        string ns = type.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)) return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var d && (d == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>) || d == typeof(System.Collections.ObjectModel.ReadOnlyDictionary<,>))) return false;
        // Both interfaces are asked for, since a type such as HashSet<T> implements the generic
        // ICollection<T> but not the plain ICollection.
        return typeof(ICollection).IsAssignableFrom(type) ||
               type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    [Fact]
    public void Every_mutable_static_of_the_game_is_in_the_registry()
    {
        var registered = SharedStatics.All.Select(v => v.Field).ToHashSet();
        var missing = MutableStatics(typeof(SharedStatics).Assembly).Where(f => !registered.Contains(f))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name).ToList();
        // The message names the missing fields, so a failure says directly what has to be
        // registered.
        Assert.True(missing.Count == 0, "not in SharedStatics: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_static_is_registered_once()
    {
        // A field registered twice counts twice on the left and once on the right, so the two
        // numbers differ.
        Assert.Equal(SharedStatics.All.Count, SharedStatics.All.Select(v => v.Field).Distinct().Count());
    }

    [Fact]
    public void The_finder_sees_the_kinds_of_field_it_is_meant_to()
    {
        Assert.True(IsMutableCollection(typeof(float[])));
        Assert.True(IsMutableCollection(typeof(Dictionary<int, Player>)));
        Assert.True(IsMutableCollection(typeof(List<string>)));
        // An interface that offers no way to change its contents does not inherit ICollection<>,
        // so a read-only field of this type is left out.
        Assert.False(IsMutableCollection(typeof(IReadOnlyList<float>)));
        Assert.False(IsMutableCollection(typeof(System.Collections.Immutable.ImmutableArray<float>)));
        Assert.False(IsMutableCollection(typeof(string)));
        var found = MutableStatics(typeof(SharedStatics).Assembly).ToList();
        Assert.Contains(typeof(CameraMove).GetField(nameof(CameraMove.CameraRotation)), found);
        // An auto-property keeps its value in a private compiler-made field of this name.
        // MutableStatics lets that suffix through its compiler-generated filter, and without the
        // exception the state of static properties would go unnoticed.
        Assert.Contains(typeof(StorePlatform).GetField("<Prompt>k__BackingField", BindingFlags.Static | BindingFlags.NonPublic), found);
    }

    [Fact]
    public void A_new_client_starts_every_static_from_its_start_value()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // What a previous client (or test) left behind.
        OnlineSystem.CurServerGameVersion = 9;
        OnlineSystem.NetTimeDelay = 250;
        OnlineSystem.NetTime = 5;
        OnlineSystem.LastAnnouncement = "旧公告";
        PlayerManager.myID = 41;
        PlatformLogin.platformUser = FakePlatform.User();
        PlatformAntiAddiction.code = 500;
        PlatformRankList.SelfPVPRanking = 3;
        PlatformRankList.PVPRankings = "1,2,3";
        StorePlatform.Sdk = new FakePlatform();
        CameraMove.CameraRotation = 90;
        MyPlayerController.CanMove = false;
        WorldGenerator.blockLength = 16;
        WorldGenerator.finish = true;
        WeatherSystem.WeatherInfo = "大雨";

        // The asserts down to the first Tick read the state Create itself leaves. Ticking earlier
        // would mix in what the login scene sets on its start.
        var host = GameClient.Create(new Log(), clock: clock);

        // Several start values are not their type's default (-1, an empty string, 9, true, a
        // weather name), so a reset that merely zeroed the fields would fail here.
        Assert.Equal(-1, OnlineSystem.CurServerGameVersion);
        Assert.Equal(0, OnlineSystem.NetTimeDelay);
        // This start value is worked out from the clock handed to Create: the 5 written above
        // gives way to that clock's Unix seconds.
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds(), OnlineSystem.NetTime);
        Assert.Null(OnlineSystem.LastAnnouncement);
        Assert.Equal(0, PlayerManager.myID);
        Assert.Null(PlatformLogin.platformUser);
        Assert.Equal(0, PlatformAntiAddiction.code);
        Assert.Empty(PlatformAntiAddiction.extras);
        Assert.Equal(-1, PlatformRankList.SelfPVPRanking);
        Assert.Equal("", PlatformRankList.PVPRankings);
        Assert.IsNotType<FakePlatform>(StorePlatform.Sdk);
        Assert.Equal(0f, CameraMove.CameraRotation);
        Assert.True(MyPlayerController.CanMove);
        Assert.Equal((9, false), (WorldGenerator.blockLength, WorldGenerator.finish));
        Assert.Equal("晴天", WeatherSystem.WeatherInfo);
        // The login scene's own start then sets what it owns: the sign-in dialog, the running component.
        host.Tick(1f / 60f);
        Assert.NotNull(StorePlatform.Prompt);
        Assert.True(OnlineSystem.have);
    }

    [Fact]
    public void A_client_given_a_platform_talks_to_it()
    {
        var platform = new FakePlatform();
        GameClient.Create(new Log(), platform: platform);
        Assert.Same(platform, StorePlatform.Sdk);
    }

    /// <summary>
    /// Read-only on purpose: the field cannot be given a new list, so a reset can work only on the
    /// list already there.
    /// </summary>
    private static class Holder
    {
        public static readonly List<int> Items = [];
    }

    [Fact]
    public void A_read_only_collection_is_emptied_in_place()
    {
        var value = StaticValue.Emptied(() => Holder.Items);
        // Taken before the reset, so that the Same check below can tell a cleared list from a
        // replaced one. Code that kept a reference to the list must see it empty as well.
        var items = Holder.Items;
        items.AddRange([1, 2, 3]);
        value.Reset(new UtcClock(TimeProvider.System));
        Assert.Same(items, Holder.Items);
        Assert.Empty(Holder.Items);
    }
}
