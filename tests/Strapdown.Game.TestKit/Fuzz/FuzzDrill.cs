using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Fuzz;

/// <summary>One door through which the game reads an outside file, with sound inputs to mutate.</summary>
public sealed class FuzzReader
{
    public required string Name { get; init; }
    /// <summary>The file the input is written to, in a folder of its own.</summary>
    public required string FileName { get; init; }
    public required Func<IReadOnlyList<byte[]>> Seeds { get; init; }
    /// <summary>Token-wise JSON mutations besides byte-wise ones.</summary>
    public bool Json { get; init; }
    /// <summary>A mutation of the reader's own format in place of the plain ones (a packed payload mutated inside).</summary>
    public Func<InputMutator, byte[], byte[]>? Mutate { get; init; }
    /// <summary>Reads the file at the path as the game does; true when the input was taken as sound.</summary>
    public required Func<string, bool> Read { get; init; }
}

/// <summary>A case that ended in a stack (an exception out of the reader, or one a game hook logged) or a hang.</summary>
public sealed record FuzzFinding(string Reader, int Seed, int Case, string What, byte[] Input);

public sealed class FuzzReport
{
    public required string Reader { get; init; }
    public int Cases { get; set; }
    public int Accepted { get; set; }
    public List<FuzzFinding> Stacks { get; } = new();
    public List<FuzzFinding> Hangs { get; } = new();
    public double SlowestMs { get; set; }
    public int SlowestCase { get; set; }
    /// <summary>The most one case allocated (bytes, in the whole process: a reader may play on worker threads).</summary>
    public long MostAllocated { get; set; }
    /// <summary>The largest managed heap seen while a case ran (sampled), each case starting on a collected heap.</summary>
    public long MostHeap { get; set; }
    public double TotalMs { get; set; }
}

/// <summary>
/// Feeds seeded mutations of sound inputs to each reader of outside files and notes every stack, every case
/// slower than the hang limit and the most memory a case took. The suite runs a few hundred cases a reader;
/// the bench's fuzz mode runs the full thousand and more.
/// </summary>
public static class FuzzDrill
{
    /// <param name="withFairnessCheck">--verify-level's whole command, its check played headless, not only the reading and the rules.</param>
    public static IReadOnlyList<FuzzReader> Readers(bool withFairnessCheck = false) =>
    [
        new FuzzReader
        {
            Name = "level file (--verify-level)",
            FileName = "level.json",
            Json = true,
            Seeds = LevelSeeds,
            // The whole command with its fairness check (played headless), or the reading and the rules alone.
            Read = path => withFairnessCheck ? LevelVerifier.Run(path, TextWriter.Null) == 0 : LevelFiles.Load(path, out _) != null,
        },
        new FuzzReader
        {
            Name = "level file (--editor)",
            FileName = "level.json",
            Json = true,
            Seeds = LevelSeeds,
            Read = OpenInEditorModel,
        },
        new FuzzReader
        {
            Name = "share code",
            FileName = "code.txt",
            Seeds = () => LevelSeeds().Select(b => Encoding.UTF8.GetBytes(ShareCode.Encode(LevelFile.Parse(Encoding.UTF8.GetString(b), out _)!))).ToList(),
            Mutate = MutateShareCode,
            // As a paste does: the code read, then the level opened in the editor's model.
            Read = path =>
            {
                var level = ShareCode.Decode(File.ReadAllText(path), out _);
                if (level == null) return false;
                new LevelEditor(level).Problems();
                return true;
            },
        },
        new FuzzReader
        {
            Name = "replay",
            FileName = "drive.sdr",
            Seeds = () => [ReplayFile.ToBytes(SampleRecording(2, 90)), ReplayFile.ToBytes(SampleRecording(4, 30))],
            Mutate = MutateReplay,
            Read = path => ReplayFile.TryRead(path, out _) != null,
        },
        new FuzzReader
        {
            Name = AdNetworkSettings.FileName,
            FileName = AdNetworkSettings.FileName,
            Json = true,
            Seeds = () => [Encoding.UTF8.GetBytes(AdNetworksSample), Encoding.UTF8.GetBytes("{\"seed\": 3, \"networks\": {\"admob\": {\"latency\": [0.1, 0.2]}}}")],
            Read = path =>
            {
                var s = AdNetworkSettings.Load(Path.GetDirectoryName(path));
                return s.Seed != null;
            },
        },
        new FuzzReader
        {
            Name = FileRemoteConfigClient.FileName,
            FileName = FileRemoteConfigClient.FileName,
            Json = true,
            Seeds = () => [Encoding.UTF8.GetBytes(RemoteConfigSample)],
            Read = ReadRemoteConfig,
        },
        new FuzzReader
        {
            Name = LocalAnalyticsRecorder.RemoteValuesFileName,
            FileName = LocalAnalyticsRecorder.RemoteValuesFileName,
            Json = true,
            Seeds = () => [Encoding.UTF8.GetBytes("{\"show_ad\": 1, \"in_ruler\": 0, \"in_startlv\": 3, \"in_interval\": \"20\", \"in_played\": 2, \"inter_touch\": 1, \"banner\": 0}")],
            Read = path =>
            {
                var values = LocalAnalyticsRecorder.ReadRemoteValues(path);
                if (values == null) return false;
                foreach (var v in values.Values) _ = int.TryParse(v, out _);
                return true;
            },
        },
    ];

    /// <summary>Runs <paramref name="cases"/> mutated inputs through the reader; stops early at a hang.</summary>
    /// <param name="measureHeap">Collect before each case and sample the heap while it runs (slower; the bench's figures).</param>
    public static FuzzReport Run(FuzzReader reader, int cases, int seed, TimeSpan hangLimit, bool measureHeap = false)
    {
        var report = new FuzzReport { Reader = reader.Name };
        var seeds = reader.Seeds();
        var mutator = new InputMutator(seed);
        var folder = Directory.CreateTempSubdirectory("strapdown-fuzz-");
        var previousLog = Log.Factory;
        var log = CaptureLoggerProvider.Install();
        try
        {
            var path = Path.Combine(folder.FullName, reader.FileName);
            var total = Stopwatch.StartNew();
            for (int i = 0; i < cases; i++)
            {
                var sound = seeds[i % seeds.Count];
                var input = reader.Mutate != null ? reader.Mutate(mutator, sound)
                    : reader.Json ? mutator.MutateJson(Encoding.UTF8.GetString(sound)) : mutator.MutateBytes(sound);
                File.WriteAllBytes(path, input);
                log.Clear();
                var (accepted, error, ms, allocated, heap, finished) = RunCase(reader, path, hangLimit, measureHeap);
                report.Cases++;
                if (!finished)
                {
                    report.Hangs.Add(new FuzzFinding(reader.Name, seed, i, $"no answer after {hangLimit.TotalSeconds:0} s", input));
                    break;
                }
                if (accepted) report.Accepted++;
                if (error != null) report.Stacks.Add(new FuzzFinding(reader.Name, seed, i, error, input));
                foreach (var e in log.Entries.Where(e => e.Message.Contains(" threw: ", StringComparison.Ordinal) || e.Message.Contains("\n   at ", StringComparison.Ordinal)))
                    report.Stacks.Add(new FuzzFinding(reader.Name, seed, i, e.Message, input));
                if (ms > report.SlowestMs) (report.SlowestMs, report.SlowestCase) = (ms, i);
                report.MostAllocated = Math.Max(report.MostAllocated, allocated);
                report.MostHeap = Math.Max(report.MostHeap, heap);
            }
            report.TotalMs = total.Elapsed.TotalMilliseconds;
        }
        finally
        {
            Log.Configure(previousLog);
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
        return report;
    }

    // Each case on a thread of its own, so that a reader that never returns is reported instead of stopping
    // the drill; the heap is sampled while it runs.
    private static (bool Accepted, string? Error, double Ms, long Allocated, long Heap, bool Finished) RunCase(FuzzReader reader, string path, TimeSpan hangLimit, bool measureHeap)
    {
        bool accepted = false;
        string? error = null;
        double ms = 0;
        if (measureHeap)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        long heap = measureHeap ? GC.GetTotalMemory(false) : 0;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var thread = new Thread(() =>
        {
            var sw = Stopwatch.StartNew();
            try { accepted = reader.Read(path); }
            catch (Exception e) { error = e.ToString(); }
            ms = sw.Elapsed.TotalMilliseconds;
        }, 16 * 1024 * 1024)
        { IsBackground = true, Name = "fuzz case" };
        var limit = Stopwatch.StartNew();
        thread.Start();
        bool finished;
        while (!(finished = thread.Join(10)) && limit.Elapsed < hangLimit)
            if (measureHeap) heap = Math.Max(heap, GC.GetTotalMemory(false));
        if (measureHeap) heap = Math.Max(heap, GC.GetTotalMemory(false));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (accepted, error, ms, allocated, heap, finished);
    }

    private static IReadOnlyList<byte[]> LevelSeeds()
    {
        var content = new LevelContent();
        return new[] { "L001", "L006", "L014", "L030" }.Select(n => File.ReadAllBytes(Path.Combine(content.LevelsFolder, n + ".json"))).ToList();
    }

    // As --editor does: every file of a sound shape opens, rules broken or not.
    private static bool OpenInEditorModel(string path)
    {
        var level = LevelFiles.Load(path, out _, validate: false);
        if (level == null) return false;
        var model = new LevelEditor(level);
        var problems = model.Problems();
        // The edits a player makes first on an opened level.
        model.AddCargo("crate", "red", 0f, 0.35f);
        model.AddBelt(-1.3f, 0.45f);
        while (model.CanUndo) model.Undo();
        return problems.Count == 0;
    }

    private static bool ReadRemoteConfig(string path)
    {
        var previous = PlatformServices.RemoteConfig;
        var client = new FileRemoteConfigClient(Path.GetDirectoryName(path)!);
        bool fetched = false;
        try
        {
            PlatformServices.RemoteConfig = client;
            client.SetDefaults(AdsRemoteConfig.BuildDefaults(), () => { });
            client.Fetch(TimeSpan.Zero, outcome => fetched = outcome == RemoteFetchOutcome.Completed);
            client.Activate();
            AdsRemoteConfig.isRemoteConfigInitialized = true;
            foreach (var country in new[] { "US", "TR", "CN", "FR" })
            {
                PlatformServices.SetCountryOverride(country);
                AdsRemoteConfig.GetBannerOrder();
                AdsRemoteConfig.GetInterstitialOrder();
                foreach (var placement in Enum.GetValues<AdPlacement>()) AdsRemoteConfig.GetRewardedVideoOrder(placement);
                AdsRemoteConfig.GetInterstitialRuler(out _, out _);
            }
            return fetched;
        }
        finally
        {
            AdsRemoteConfig.Reset();
            PlatformServices.SetCountryOverride(null);
            PlatformServices.RemoteConfig = previous;
        }
    }

    // Most byte changes of a packed file only break the packing: half the cases change the payload inside
    // and pack it again with a header that fits, so the payload's own reader is what meets them.
    private static byte[] MutateReplay(InputMutator mutator, byte[] file)
    {
        if (mutator.Coin()) return mutator.MutateBytes(file);
        var payload = new MemoryStream();
        using (var brotli = new BrotliStream(new MemoryStream(file, 9, file.Length - 9), CompressionMode.Decompress))
            brotli.CopyTo(payload);
        var changed = mutator.MutateBytes(payload.ToArray());
        var output = new MemoryStream();
        output.Write(file, 0, 5);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, changed.Length);
        output.Write(len);
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true))
            brotli.Write(changed);
        return output.ToArray();
    }

    // A code's text changed is mostly refused by its check; so a third of the cases change the level's JSON
    // inside and a third the packed bytes, each wrapped again with a check that fits.
    private static byte[] MutateShareCode(InputMutator mutator, byte[] codeBytes)
    {
        var code = Encoding.UTF8.GetString(codeBytes);
        var parts = code.Split('.');
        int kind = mutator.Pick(3);
        if (kind == 0 || parts.Length != 3) return mutator.MutateBytes(codeBytes);
        var packed = Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/') + new string('=', (4 - parts[1].Length % 4) % 4));
        if (kind == 1) return Encoding.UTF8.GetBytes(ShareCode.Envelope(mutator.MutateBytes(packed)));
        using var inflated = new MemoryStream();
        using (var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress)) deflate.CopyTo(inflated);
        return Encoding.UTF8.GetBytes(ShareCode.Wrap(mutator.MutateJson(Encoding.UTF8.GetString(inflated.ToArray()))));
    }

    public static DriveRecording SampleRecording(int pieceCount, int steps)
    {
        var pieces = Enumerable.Range(0, pieceCount).Select(i => new ReplayPiece("Cargo_c" + i, new Vector3(0.5f + 0.1f * i, 0.6f, 0.7f))).ToArray();
        var straps = new[] { new ReplayStrap("Belt_A", true, 12, new Pose(new Vector3(-1.35f, 2.7f, -1.95f), Quaternion.Identity)) };
        int stride = DriveRecording.StrideFor(pieces.Length, straps.Select(s => s.RopePoints));
        var rec = new DriveRecording("L030", 30, 1f / 60f, 7f, new Pose(Vector3.Zero, Quaternion.Identity), pieces, straps, new float[stride * steps]);
        var rng = new Random(7);
        for (int s = 0; s < steps; s++)
        {
            var step = rec.AppendStep();
            for (int i = 0; i < step.Length; i++) step[i] = s < steps / 3 ? i * 0.25f : (float)(rng.NextDouble() * 4 - 2);
        }
        rec.AddEvent(new ReplayEvent(0, ReplayEventKind.CountdownStart, -1));
        rec.AddEvent(new ReplayEvent(steps / 2, ReplayEventKind.RoadContact, 1));
        rec.AddEvent(new ReplayEvent(steps / 2 + 1, ReplayEventKind.LevelLost, -1));
        return rec;
    }

    private const string AdNetworksSample = """
        {
          "seed": 7, "rewarded_seconds": 5, "interstitial_close_after": 2,
          "networks": {
            "admob": { "enabled": true, "fill_rate": 1.0, "latency": [0.5, 1.5],
              "failures": { "no_fill": 0.0, "load_error": 0.0, "show_error": 0.0, "never_answers": 0.0, "duplicate_events": 0.0, "late_events": 0.0 },
              "app_id": "ca-app-pub-3940256099942544~3347511713", "banner_ids": ["ca-app-pub-3940256099942544/6300978111"], "big_banner_id": "",
              "interstitial_ids": ["ca-app-pub-3940256099942544/1033173712"], "rewarded_ids": { "default": ["ca-app-pub-3940256099942544/5224354917"], "Coin": ["c"] },
              "rewarded_interstitial_ids": { "Revive": "r" } },
            "audience": { "enabled": true, "banner_enabled": false },
            "videonet": { "enabled": false, "game_id": "sandbox-game", "banner_placement": "banner", "video_placement": "video" }
          }
        }
        """;

    private const string RemoteConfigSample = """
        {
          "ad_banner": {"default": "a1,a2,f1,f2,u", "us": "a2,a1"},
          "ad_inter": "{\"default\": \"f2,f1,u\", \"tr\": \"u\"}",
          "ad_config": {"default": "f2,u,f1,a1,a2"},
          "ad_inter_country": {"5|30": ["us", "gb"], "2|60": ["default"]},
          "ad_skip": {"default": "u"}, "ad_revival": {"cn": "a1"}, "ad_mcoin": {"default": ""},
          "ad_carskin": {"default": "f1"}, "ad_shopcar": {"default": "a2"}
        }
        """;
}
