using System.Reflection;
using NetArchTest.Rules;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Architecture;

/// <summary>
/// The game's folders use each other in one direction only: each folder may use the folders before it in
/// <see cref="Order"/> and none after it. docs/architecture.md draws the same map.
/// </summary>
public class FolderDirectionTests
{
    /// <summary>The game's folders, lowest first. Each folder is the namespace Strapdown.Game.&lt;folder&gt;.</summary>
    public static readonly string[] Order =
        ["Framework", "Player", "Platform", "Services", "Ads", "Gameplay", "UI", "Replay", "Editor", "Generator", "Hosting"];

    /// <summary>
    /// Types whose namespace is a fixed name of the game (saved data, callers and the level table know them
    /// so) rather than their folder's. Every other type of the kept namespace VIvid is in Framework.
    /// </summary>
    private static readonly (string Folder, string[] TypeNames)[] s_keptNamespaceTypes =
    [
        ("Player", ["VIvid.User", "VIvid.CarSkinInfo", "VIvid.SkinManager", "VIvid.Game", "VIvid.LevelManager1",
            "VIvid.ShopItemData", "VIvid.ShopColourData", "VIvid.ShopControlData", "VIvid.ShopCarData",
            "VIvid.ShopData", "VIvid.ShopCars", "VIvid.ShopControls", "VIvid.VehicleConfig", "VIvid.Singleton`1"]),
        ("Gameplay", ["GameTable.LevelData", "GameTable.LevelTable_LevelDatas"]),
    ];

    /// <summary>
    /// Uses against the direction that the code still has, each with the reason it is there. The list only
    /// shrinks: a pair that no longer holds fails <see cref="Every_known_exception_is_still_needed"/>.
    /// </summary>
    public static readonly (string From, string To, string Reason)[] KnownExceptions =
    [
        ("UI", "Editor", "the screen manager holds the editor screens"),
        ("Editor", "Hosting", "the level stage boots the game's services"),
    ];

    private static readonly Assembly s_game = typeof(GamePlay).Assembly;

    public static IEnumerable<object[]> ForbiddenPairs()
    {
        for (int from = 0; from < Order.Length; from++)
            for (int to = from + 1; to < Order.Length; to++)
                if (!KnownExceptions.Any(e => e.From == Order[from] && e.To == Order[to]))
                    yield return [Order[from], Order[to]];
    }

    public static IEnumerable<object[]> Exceptions() => KnownExceptions.Select(e => new object[] { e.From, e.To });

    [Theory]
    [MemberData(nameof(ForbiddenPairs))]
    public void A_folder_uses_no_folder_after_it(string from, string to)
    {
        var users = TypesUsing(from, to);
        Assert.True(users.Count == 0,
            $"{from} must not use {to} (it comes later in the folder order); these types do: {string.Join(", ", users)}");
    }

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void Every_known_exception_is_still_needed(string from, string to)
    {
        Assert.True(Array.IndexOf(Order, from) < Array.IndexOf(Order, to), $"{from} may use {to} anyway: not an exception");
        Assert.True(TypesUsing(from, to).Count > 0, $"{from} no longer uses {to}: drop the pair from the known exceptions");
    }

    /// <summary>The folders that ask the level through <see cref="IGameControl"/>, never the controller type.</summary>
    public static readonly string[] ControllerFreeFolders = ["UI", "Replay", "Editor"];

    /// <summary>Types of those folders that still use the controller type, each with the reason.</summary>
    public static readonly (string Type, string Reason)[] ControllerUsers =
    [
        ("Strapdown.Game.Editor.LevelStage", "the editor's stage builds a game controller of its own to preview on"),
    ];

    public static IEnumerable<object[]> ControllerFree() => ControllerFreeFolders.Select(f => new object[] { f });

    public static IEnumerable<object[]> ControllerExceptions() => ControllerUsers.Select(e => new object[] { e.Type });

    [Theory]
    [MemberData(nameof(ControllerFree))]
    public void A_screen_folder_asks_the_level_not_the_controller(string folder)
    {
        var users = ControllerUsersIn(folder).Where(n => !ControllerUsers.Any(e => e.Type == n)).ToList();
        Assert.True(users.Count == 0,
            $"{folder} must reach the level through GameplayHooks.Game, not {typeof(GamePlay).Name}; these types use it: {string.Join(", ", users)}");
    }

    [Theory]
    [MemberData(nameof(ControllerExceptions))]
    public void Every_controller_user_listed_still_uses_it(string type)
    {
        var folder = FolderOfName(type);
        Assert.True(folder != null && ControllerFreeFolders.Contains(folder), $"{type} is not in a folder the rule holds");
        Assert.True(ControllerUsersIn(folder!).Contains(type), $"{type} no longer uses the controller: drop it from the list");
    }

    /// <summary>The types of a folder (nested ones by their outer type) that use the controller type.</summary>
    private static List<string> ControllerUsersIn(string folder)
    {
        var result = Types.InAssembly(s_game).That().ResideInNamespace("Strapdown.Game." + folder)
            .ShouldNot().HaveDependencyOn(typeof(GamePlay).FullName!).GetResult();
        return (result.FailingTypeNames ?? []).Select(n => n.Split('/', '+')[0]).Distinct().ToList();
    }

    [Fact]
    public void Every_type_of_the_game_sits_in_a_known_folder()
    {
        var kept = s_keptNamespaceTypes.SelectMany(k => k.TypeNames).ToHashSet();
        var stray = s_game.GetTypes()
            .Where(t => !t.IsNested && !IsCompilerMade(t))
            .Where(t => FolderOf(t) == null && !kept.Contains(t.FullName!) && t.Namespace != "VIvid")
            .Select(t => t.FullName)
            .ToList();
        Assert.True(stray.Count == 0, $"types outside the folder namespaces: {string.Join(", ", stray)}");
        foreach (var name in kept)
            Assert.True(s_game.GetType(name) != null, $"{name} is listed as a kept-namespace type but does not exist");
    }

    [Fact]
    public void The_engine_and_the_game_never_see_the_window_library_or_the_desktop_host()
    {
        foreach (var asm in new[] { typeof(Strapdown.Engine.GameObject).Assembly, s_game })
        {
            var refs = asm.GetReferencedAssemblies().Select(a => a.Name).ToList();
            Assert.DoesNotContain("Raylib-cs", refs);
            Assert.DoesNotContain("Strapdown", refs);
            Assert.DoesNotContain("Strapdown.Desktop", refs);
        }
        Assert.DoesNotContain("Strapdown.Game", typeof(Strapdown.Engine.GameObject).Assembly.GetReferencedAssemblies().Select(a => a.Name));
    }

    /// <summary>The names of the types in <paramref name="from"/> that use a type of <paramref name="to"/>.</summary>
    private static List<string> TypesUsing(string from, string to)
    {
        var start = Types.InAssembly(s_game).That().ResideInNamespace("Strapdown.Game." + from);
        foreach (var name in KeptTypesOf(from)) start = start.Or().HaveName(name);
        if (from == "Framework") start = start.Or().ResideInNamespace("VIvid");
        var result = start.ShouldNot().HaveDependencyOnAny([.. TargetsOf(to)]).GetResult();
        var users = (result.FailingTypeNames ?? []).Where(n => FolderOfName(n) == from).ToList();
        return users;
    }

    private static IEnumerable<string> TargetsOf(string folder)
    {
        yield return "Strapdown.Game." + folder;
        foreach (var name in s_keptNamespaceTypes.Where(k => k.Folder == folder).SelectMany(k => k.TypeNames))
            yield return name;
    }

    private static IEnumerable<string> KeptTypesOf(string folder)
        => s_keptNamespaceTypes.Where(k => k.Folder == folder).SelectMany(k => k.TypeNames).Select(n => n[(n.IndexOf('.') + 1)..]);

    /// <summary>The folder a type (or a nested type, by its outer type) belongs to, or null.</summary>
    private static string? FolderOfName(string fullName)
    {
        var outer = fullName.Split('/', '+')[0];
        foreach (var (folder, names) in s_keptNamespaceTypes)
            if (names.Contains(outer)) return folder;
        if (outer.StartsWith("VIvid.", StringComparison.Ordinal)) return "Framework";
        foreach (var folder in Order)
            if (outer.StartsWith("Strapdown.Game." + folder + ".", StringComparison.Ordinal)) return folder;
        return null;
    }

    private static string? FolderOf(Type t) => t.Namespace is { } ns && ns.StartsWith("Strapdown.Game.", StringComparison.Ordinal)
        && Order.Contains(ns["Strapdown.Game.".Length..]) ? ns["Strapdown.Game.".Length..] : null;

    private static bool IsCompilerMade(Type t) => t.Name.StartsWith('<') || t.Namespace == null && t.Name.Contains("Microsoft");
}
