using System.Diagnostics;
using System.Globalization;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>The bench's own modes (whole runs that print a table); anything else goes to BenchmarkDotNet.</summary>
public static class WholeRun
{
    public static readonly string[] Modes = ["headless", "split", "soak", "alloc", "window", "startup", "scale", "replay", "fairness", "posehash", "eventlog", "fuzz", "wallet-kill", "generate", "forge-frames", "all"];

    public static bool TryRun(string[] args, out int exit)
    {
        exit = 0;
        if (args.Length > 0 && args[0] == "colourvision")
        {
            exit = ColourVisionRun.Run(args.Skip(1).ToArray());
            return true;
        }
        if (args is [Strapdown.Game.Generator.ForgeServer.Option])
        {
            exit = Strapdown.Game.Generator.ForgeServer.Serve(Console.In, Console.Out);
            return true;
        }
        if (args.Length > 0 && args[0] == ForgeFramesRun.ChildMode)
        {
            exit = ForgeFramesRun.Child(args.Skip(1).ToArray());
            return true;
        }
        if (args.Length == 0 || !Modes.Contains(args[0])) return false;
        var o = new Options(args.Skip(1).ToArray());
        if (o.Error != null)
        {
            Console.Error.WriteLine(o.Error);
            Console.Error.WriteLine("usage: <mode> [--level N] [--drives N] [--warmup N] [--seconds S] [--frames N] [--rounds N] [--cycles N] [--quality low,medium,high,auto] [--pieces N,N] [--straps N,N]; modes: " + string.Join(", ", Modes));
            exit = 1;
            return true;
        }
        exit = args[0] switch
        {
            "headless" => HeadlessRuns.Drive(o.Level, o.Drives, o.Warmup),
            "split" => DriveSplit.Run(o.Level, o.Drives, o.Warmup),
            "soak" => HeadlessRuns.Soak(o.Seconds),
            "alloc" => AllocationProfile.Run(o.Level, o.Drives, o.Warmup),
            "window" => WindowRun.Run(o),
            "startup" => StartupRun.Run(o),
            "scale" => ScaleRun.Run(o.Pieces, o.Straps, o.Threads),
            "replay" => ReplayRun.Run(o.Level, o.Drives, o.Warmup),
            "fairness" => FairnessRun.Run(),
            "posehash" => PoseHash.Run(Math.Max(1, o.Drives)),
            "eventlog" => EventLogCheck.Run(),
            "fuzz" => FuzzRun.Run(o.Cases, o.Seed, o.Reader),
            "wallet-kill" => WalletKillRun.Run(o.Cycles),
            "generate" => GenerateRun.Run(o.Count, o.Jobs, o.Out),
            "forge-frames" => ForgeFramesRun.Run(o),
            _ => All(args.Skip(1).ToArray()),
        };
        return true;
    }

    /// <summary>Every mode, each in a fresh process so that memory and JIT figures do not leak between them.</summary>
    private static int All(string[] rest)
    {
        int worst = 0;
        foreach (var mode in new[] { "headless", "soak", "alloc", "scale", "replay", "startup", "window" })
        {
            var psi = Strapdown.Engine.ThisProgram.With([mode, .. rest])!;
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            worst = Math.Max(worst, p.ExitCode);
        }
        return worst;
    }

    public sealed class Options
    {
        public int Level = 10, Drives = 20, Warmup = 3, Frames = 1200;
        public float Seconds = 300f;
        /// <summary>Window mode: the graphics quality levels to measure, one after another.</summary>
        public string[] Qualities = ["low", "medium", "high", "auto"];
        public int Rounds = 2;
        /// <summary>Start-up mode: a published executable to launch instead of the built dll (ReadyToRun).</summary>
        public string? Published;
        /// <summary>Start-up mode: another executable (an older build) launched in turn with the measured one, under the same load.</summary>
        public string? Against;
        /// <summary>Start-up mode: launches per mode.</summary>
        public int Launches = 5;
        /// <summary>Fuzz mode: inputs per reader, and the mutations' seed.</summary>
        public int Cases = 1000, Seed = 20270103;
        /// <summary>Fuzz mode: one reader alone (the drill runs each so, in a process of its own).</summary>
        public string? Reader;
        /// <summary>Scale mode: the piece and strap counts to measure (all of the table's by default).</summary>
        public int[]? Pieces, Straps;
        /// <summary>Scale mode: threads of the physics library's pool, the calling one included (0: the library's own choice).</summary>
        public int Threads;
        /// <summary>Wallet kill mode: processes killed mid-purchase or mid-payout.</summary>
        public int Cycles = 1000;
        /// <summary>Generate mode: levels to make, forge workers (0: the game's own count), and a file for every level's row.</summary>
        public int Count = 200, Jobs;
        public string? Out;
        public string? Error;

        public Options(string[] args)
        {
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                string? value = i + 1 < args.Length ? args[++i] : null;
                bool ok = name switch
                {
                    "--level" => TryInt(value, 1, 1000, ref Level),
                    "--drives" => TryInt(value, 1, 100000, ref Drives),
                    "--warmup" => TryInt(value, 0, 1000, ref Warmup),
                    "--frames" => TryInt(value, 60, 1000000, ref Frames),
                    "--rounds" => TryInt(value, 1, 100, ref Rounds),
                    "--quality" => TryQualities(value),
                    "--published" => (Published = value) != null,
                    "--against" => (Against = value) != null,
                    "--launches" => TryInt(value, 1, 1000, ref Launches),
                    "--cases" => TryInt(value, 1, 1000000, ref Cases),
                    "--seed" => TryInt(value, 0, int.MaxValue, ref Seed),
                    "--reader" => (Reader = value) != null,
                    "--pieces" => TryInts(value, 1, 100000, out Pieces),
                    "--straps" => TryInts(value, 0, 1000, out Straps),
                    "--threads" => TryInt(value, 1, 1024, ref Threads),
                    "--cycles" => TryInt(value, 1, 1000000, ref Cycles),
                    "--count" => TryInt(value, 2, 100000, ref Count),
                    "--jobs" => TryInt(value, 1, 1024, ref Jobs),
                    "--out" => (Out = value) != null,
                    "--seconds" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out Seconds) && Seconds > 0 && Seconds < 1e6,
                    _ => false,
                };
                if (!ok)
                {
                    Error = $"bad option {name} {value}";
                    return;
                }
            }
        }

        private bool TryQualities(string? value)
        {
            // Blanks and empty entries are dropped, so "low, high," gives low and high. Order and
            // repeats are kept, and one unknown name rejects the whole list.
            var list = (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (list.Length == 0 || list.Any(q => q is not ("auto" or "low" or "medium" or "high"))) return false;
            Qualities = list;
            return true;
        }

        private static bool TryInts(string? s, int min, int max, out int[]? into)
        {
            into = null;
            var list = new List<int>();
            foreach (var part in (s ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int v = 0;
                if (!TryInt(part, min, max, ref v)) return false;
                list.Add(v);
            }
            if (list.Count == 0) return false;
            into = list.ToArray();
            return true;
        }

        private static bool TryInt(string? s, int min, int max, ref int into)
        {
            // Both bounds are allowed, and the target keeps its value when the text is rejected.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max) return false;
            into = v;
            return true;
        }
    }
}
