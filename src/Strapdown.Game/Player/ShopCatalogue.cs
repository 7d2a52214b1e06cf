/*
 * Turns the two shop files into the game's shop resources and body templates. Register must run
 * first: it reads the car names at once to know which template paths to offer, and leaves the rest
 * to loaders that run on request. The loaders for the shop cars, the templates and the vehicle
 * config share one parsed car list, so they agree on names, order and paints. InitAll then loads
 * both catalogues through the current runtime and initialises them. Bad entries are skipped or
 * corrected with defaults, and an unreadable file counts as an empty list.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Player;

/// <summary>
/// The shop's authored catalogue (content/shop/cars.json and controls.json) as resources:
/// "Shop/ShopCars", "Shop/ShopControls", one body template per car at "Vehicles/&lt;Name&gt;" and
/// "Vehicles/VehicleConfig". The catalogues keep the player's state in memory for the run.
/// </summary>
public static class ShopCatalogue
{
    public const string Folder = "shop";
    public const string CarsPath = "Shop/ShopCars";
    public const string ControlsPath = "Shop/ShopControls";

    /// <summary>
    /// Looked up on each access through the current runtime, so the result is null when no runtime
    /// is current.
    /// </summary>
    public static ShopCars? Cars => EngineRuntime.Current?.Resources.Load<ShopCars>(CarsPath, quiet: true);
    public static ShopControls? Controls => EngineRuntime.Current?.Resources.Load<ShopControls>(ControlsPath, quiet: true);

    /// <summary>Restores both catalogues from the store; run once at start-up, before any screen reads them.</summary>
    public static void InitAll()
    {
        var cars = Cars;
        var controls = Controls;
        // One missing catalogue does not hold back the other: the error is logged once and
        // whichever was found is still initialised below.
        if (cars == null || controls == null) Log.Error("The shop catalogue is missing; the shop and the car choice are not available.");
        cars?.Init();
        controls?.Init();
    }

    /// <summary>Registers the catalogue's resources; <paramref name="bodyTemplate"/> builds a car's body template.</summary>
    public static void Register(EngineRuntime runtime, string root, Func<CarLook, ShopColourData?, GameObject> bodyTemplate)
    {
        var res = runtime.Resources;
        var carsFile = Path.Combine(root, Folder, "cars.json");
        var controlsFile = Path.Combine(root, Folder, "controls.json");
        List<(CarLook look, ShopCarData data)>? cars = null;
        // Parses the file on the first call from any loader and keeps the list for the later ones.
        // LoadCars never returns null, so an empty result after a failed read is kept too and the
        // file is not parsed again.
        List<(CarLook look, ShopCarData data)> Cars() => cars ??= LoadCars(carsFile);

        res.RegisterLoader(CarsPath, () => new ShopCars { DataList = Cars().Select(c => c.data).ToList() });
        res.RegisterLoader(ControlsPath, () => new ShopControls { DataList = LoadControls(controlsFile) });
        // Loaders need their paths up front, so the names are read here, at registration, while
        // the full parse waits for the first load. A car added to the file after this point gets
        // no template path.
        foreach (var name in PeekCarNames(carsFile))
        {
            var n = name;
            res.RegisterLoader(ShopCars.VehiclePathPrefix + n, () =>
            {
                var entry = Cars().FirstOrDefault(c => c.look.Name == n);
                // FirstOrDefault on a list of tuples gives a tuple of nulls when nothing matches,
                // hence the test on look. The template wears the car's first paint, which LoadCars
                // makes sure exists.
                return entry.look == null ? null : bodyTemplate(entry.look, entry.data.Colours.FirstOrDefault());
            });
        }
        // Builds the array by loading each template through its registered path, in file order. A
        // template that comes back null is left out, so an index here can differ from the car's
        // index in the shop list.
        res.RegisterLoader(VehicleConfig.ResourcePath, () => new VehicleConfig
        {
            playerCars = Cars()
                .Select(c => Resources.Load<GameObject>(ShopCars.VehiclePathPrefix + c.look.Name))
                .Where(g => g != null).Select(g => g!).ToArray(),
        });
    }

    // ---- files ----

    private sealed class CarsFile { public List<CarEntry>? Cars { get; set; } }
    private sealed class ControlsFile { public List<ControlEntry>? Controls { get; set; } }

    /// <summary>
    /// The fields that cars, paints and controls have in common, so that ApplyPrice can serve all
    /// three. An entry that leaves out VideoCount gets 1, which passes the check there.
    /// </summary>
    private class PriceEntry
    {
        public string? Name { get; set; }
        public int Coin { get; set; }
        public bool WatchVideo { get; set; }
        public int VideoCount { get; set; } = 1;
    }

    /// <summary>
    /// The sizes left out of the file take these defaults, which equal those of CarLook and lie
    /// inside the ranges LoadCars clamps to.
    /// </summary>
    private sealed class CarEntry : PriceEntry
    {
        public string? Title { get; set; }
        public string? Cab { get; set; }
        public float CabWidth { get; set; } = 2.3f;
        public float CabHeight { get; set; } = 2.1f;
        public float CabLength { get; set; } = 1.7f;
        public string? Roof { get; set; }
        public string? Lights { get; set; }
        public string? Bumper { get; set; }
        public float Wheel { get; set; } = 0.48f;
        public string? Rim { get; set; }
        public bool Stacks { get; set; }
        public List<ColourEntry>? Colours { get; set; }
    }

    private sealed class ColourEntry : PriceEntry
    {
        public string? Paint { get; set; }
        public string? Trim { get; set; }
    }

    private sealed class ControlEntry : PriceEntry
    {
        public string? Wheel { get; set; }
        public string? Rail { get; set; }
        public string? Stick { get; set; }
        public string? Tint { get; set; }
    }

    /// <summary>
    /// Property names match in any case, and comments and trailing commas are accepted. Numbers are
    /// strict: a quoted one, such as "Coin": "100", raises a JsonException, and Read then gives up
    /// the whole file, not just that entry.
    /// </summary>
    private static readonly JsonSerializerOptions s_read = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>A catalogue file is a few KB; anything this large is not one.</summary>
    private const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Returns null for a missing, oversized, unreadable or malformed file after logging the
    /// reason, and also, without a log line, for a file whose whole content is the JSON literal
    /// null. Callers treat null as no entries.
    /// </summary>
    private static T? Read<T>(string path) where T : class
    {
        try
        {
            switch (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var reason))
            {
                case OutsideFileStatus.Read: return JsonSerializer.Deserialize<T>(text, s_read);
                case OutsideFileStatus.Missing: Log.Error($"Shop content file '{path}' is missing."); return null;
                default: Log.Error($"Shop content file '{path}' could not be read: {reason}"); return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Shop content file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Applies the same name test as LoadCars and drops repeats, so each path is registered once
    /// and has a car behind it as long as the file is unchanged between the two reads.
    /// </summary>
    private static IEnumerable<string> PeekCarNames(string path)
        => Read<CarsFile>(path)?.Cars?.Select(c => c.Name).Where(IsPlainName).Select(n => n!).Distinct() ?? Enumerable.Empty<string>();

    /// <summary>
    /// The name becomes the last part of a resource path, so slashes, dots and spaces are refused:
    /// "Big-Rig_2" passes, "Big Rig" does not.
    /// </summary>
    private static bool IsPlainName(string? name)
        => !string.IsNullOrWhiteSpace(name) && name.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-');

    private static void ApplyPrice(ShopItemData item, PriceEntry e, string what)
    {
        if (e.Coin < 0 || (e.WatchVideo && e.VideoCount < 1))
            Log.Warning($"Shop item {what} has a price below zero or no videos; using 0 coins and 1 video.");
        // Coins and videos are corrected separately: -50 coins with 3 videos becomes 0 coins and 3
        // videos. A video count below 1 is raised to 1 even when WatchVideo is off, but only gives
        // a warning when it is on.
        item.Coin = Math.Max(0, e.Coin);
        item.WatchVideo = e.WatchVideo;
        item.VideoCount = Math.Max(1, e.VideoCount);
    }

    private static Color ParseColour(string? hex, Color fallback, string what)
    {
        // A blank colour means the author left it out, so the fallback is used without a warning.
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        if (Color.TryParseHex(hex, out var c)) return c;
        Log.Warning($"Shop item {what} has the colour '{hex}', which is not #RRGGBB; using the default.");
        return fallback;
    }

    /// <summary>
    /// Keeps file order and always returns a list, empty if the file gave nothing.
    /// </summary>
    private static List<(CarLook, ShopCarData)> LoadCars(string path)
    {
        var list = new List<(CarLook, ShopCarData)>();
        var file = Read<CarsFile>(path);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in file?.Cars ?? new List<CarEntry>())
        {
            if (e == null) continue;
            // The name test comes first, so a null name never reaches the set and a refused name
            // is not recorded. Of two cars with the same name the first wins; names differing only
            // in case count as different.
            if (!IsPlainName(e.Name) || !seen.Add(e.Name!))
            {
                Log.Warning($"Shop car '{e.Name}' has no plain, unique name; skipped.");
                continue;
            }
            // An unknown, missing or differently cased cab, such as "Van", becomes "cabover"
            // without a warning. Both the look and the icon use this checked value, so they stay
            // in step.
            var cab = CarLook.CabShapes.Contains(e.Cab ?? "") ? e.Cab! : "cabover";
            // Sizes are forced into range silently: a CabWidth of 9 becomes 2.4. Roof, Lights and
            // Bumper are passed on unchecked, with defaults only when absent.
            var look = new CarLook
            {
                Name = e.Name!,
                Cab = cab,
                CabWidth = Math.Clamp(e.CabWidth, 1.6f, 2.4f),
                CabHeight = Math.Clamp(e.CabHeight, 1.4f, 2.8f),
                CabLength = Math.Clamp(e.CabLength, 1.2f, 2.4f),
                Roof = e.Roof ?? "none",
                Lights = e.Lights ?? "bar",
                Bumper = e.Bumper ?? "plain",
                Wheel = Math.Clamp(e.Wheel, 0.36f, 0.6f),
                Rim = ParseColour(e.Rim, Color.FromHex("#B8C0CC"), e.Name!),
                Stacks = e.Stacks,
            };
            var car = new ShopCarData { Name = look.Name, Icon = CarIcon(cab) };
            ApplyPrice(car, e, look.Name);
            foreach (var c in e.Colours ?? new List<ColourEntry>())
            {
                if (c == null) continue;
                var colour = new ShopColourData
                {
                    Name = c.Name ?? "",
                    Icon = ColourIcon,
                    Mat1 = new Material(ParseColour(c.Paint, Color.White, look.Name + "/" + c.Name)),
                    Trim = ParseColour(c.Trim, Color.FromHex("#2B3A55"), look.Name + "/" + c.Name),
                };
                ApplyPrice(colour, c, look.Name + "/" + c.Name);
                car.Colours.Add(colour);
            }
            // Guarantees at least one paint, which the unlocking of Colours[0] below and the
            // template loader rely on.
            if (car.Colours.Count == 0)
            {
                Log.Warning($"Shop car '{look.Name}' lists no paint; it gets plain white.");
                car.Colours.Add(new ShopColourData { Name = "White", Icon = ColourIcon, Mat1 = new Material(Color.White) });
            }
            // The first paint of every car comes with the car.
            car.Colours[0].Lock = false;
            list.Add((look, car));
        }
        return list;
    }

    /// <summary>
    /// Unlike cars, controls need no plain or unique name, since no resource path is made from it;
    /// a missing name becomes empty and repeats are kept.
    /// </summary>
    private static List<ShopControlData> LoadControls(string path)
    {
        var list = new List<ShopControlData>();
        foreach (var e in Read<ControlsFile>(path)?.Controls ?? new List<ControlEntry>())
        {
            if (e == null) continue;
            var c = new ShopControlData
            {
                Name = e.Name ?? "",
                SteerWheel = KnownOr(e.Wheel, Icons.SteerWheels[0]),
                GearRail = KnownOr(e.Rail, Icons.GearRails[0]),
                GearStick = KnownOr(e.Stick, Icons.GearSticks[0]),
                Tint = ParseColour(e.Tint, Color.FromHex("#2B3A55"), e.Name ?? "control"),
            };
            ApplyPrice(c, e, e.Name ?? "control");
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Lets through only sprite names listed in Icons.All. A missing picture also takes the
    /// fallback and is warned about, unlike a blank colour.
    /// </summary>
    private static string KnownOr(string? sprite, string fallback)
    {
        if (sprite != null && Icons.All.Contains(sprite)) return sprite;
        Log.Warning($"Shop control picture '{sprite}' is not one the game draws; using '{fallback}'.");
        return fallback;
    }

    public const string ColourIcon = Icons.Swatch;

    /// <summary>
    /// The "tow" and "crew" cabs have no case of their own and share the cabover picture; a new cab
    /// shape does the same until it gets a case here.
    /// </summary>
    public static string CarIcon(string cab) => cab switch
    {
        "bonnet" => Icons.CarBonnet,
        "van" => Icons.CarVan,
        "bubble" => Icons.CarBubble,
        _ => Icons.CarCabover,
    };
}
