using System.Diagnostics;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// The forge in a process of its own: the game asks it for a level a line at a time on its standard input and
/// reads the made level back on its standard output. Everything the forge does (drawing layouts, the plays,
/// the collections they cause) then happens outside the game's process, so its frame never waits on it; the
/// process runs below the game's priority.
/// </summary>
public static class ForgeServer
{
    /// <summary>The option a program takes to serve the forge on its standard input and output.</summary>
    public const string Option = "--forge-worker";

    private static readonly JsonSerializerOptions Wire = new(LevelFile.Json) { WriteIndented = false };

    internal sealed record MakeRequest(int Seed, double Difficulty, int Workers, int Draws, double Tolerance, double BudgetSeconds);

    internal sealed record MadeReply(string? Level, double Figure, bool Generated, string? Why, string? Error);

    /// <summary>Starts this same program as the forge's process; null when it cannot be found on disk to start again.</summary>
    public static Func<ProcessStartInfo>? ThisProgram()
    {
        if (Strapdown.Engine.ThisProgram.With([Option]) == null) return null;
        return () =>
        {
            var psi = Strapdown.Engine.ThisProgram.With([Option])!;
            // Compiled once, fully, on the threads that run it: the JIT's tiering thread would run at the game's
            // priority (it is not the forge's to lower), and recompiles the game once per worker.
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            return psi;
        };
    }

    /// <summary>The serving loop: one request a line in, one made level a line out, until the input ends.</summary>
    public static int Serve(TextReader input, TextWriter output, string? contentRoot = null)
    {
        ForgeWorkers.LowerThisProcess();
        LevelForge? forge = null;
        MakeRequest? made = null;
        try
        {
            while (input.ReadLine() is { } line)
            {
                MadeReply reply;
                try
                {
                    var request = JsonSerializer.Deserialize<MakeRequest>(line, Wire) ?? throw new JsonException("an empty request");
                    // One forge for as long as the options stay the same: its workers keep the game loaded.
                    if (made == null || made with { Seed = 0, Difficulty = 0 } != request with { Seed = 0, Difficulty = 0 })
                    {
                        forge?.Dispose();
                        forge = new LevelForge(new LevelForgeOptions
                        {
                            Workers = request.Workers, Draws = request.Draws, Tolerance = request.Tolerance,
                            TimeBudget = TimeSpan.FromSeconds(request.BudgetSeconds), ContentRoot = contentRoot,
                        });
                    }
                    made = request;
                    var level = forge!.MakeNow(request.Seed, request.Difficulty);
                    reply = new MadeReply(LevelMaker.ToText(level.Level), level.Figure, level.Generated, level.Why, null);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                    reply = new MadeReply(null, 0, false, null, e.Message);
                }
                output.WriteLine(JsonSerializer.Serialize(reply, Wire));
                output.Flush();
            }
        }
        finally
        {
            forge?.Dispose();
        }
        return 0;
    }

    internal static string Request(int seed, double difficulty, LevelForgeOptions o)
        => JsonSerializer.Serialize(new MakeRequest(seed, difficulty, o.Workers, o.Draws, o.Tolerance, o.TimeBudget.TotalSeconds), Wire);

    /// <summary>The made level a reply line carries; null with the reason when it carries none.</summary>
    internal static MadeLevel? Read(string line, int seed, double difficulty, out string? why)
    {
        MadeReply? reply;
        try { reply = JsonSerializer.Deserialize<MadeReply>(line, Wire); }
        catch (JsonException e)
        {
            why = $"its answer does not read ({e.Message})";
            return null;
        }
        if (reply is not { Level: { } text })
        {
            why = reply?.Error ?? "it gave an empty answer";
            return null;
        }
        var level = LevelFile.Parse(text, out var error);
        if (level == null)
        {
            why = $"the level it made does not read ({error})";
            return null;
        }
        why = null;
        return new MadeLevel(level, seed, difficulty, reply.Figure, reply.Generated, reply.Why);
    }

    /// <summary>The game's side: one forge process, started when first asked, started again after it fails.</summary>
    internal sealed class Client(Func<ProcessStartInfo> start) : IDisposable
    {
        private Process? m_process;

        /// <summary>The made level; null with the reason when the process gave none within <paramref name="wait"/>.</summary>
        public MadeLevel? Make(int seed, double difficulty, LevelForgeOptions o, TimeSpan wait, CancellationToken stop, out string? why)
        {
            try
            {
                var p = m_process is { HasExited: false } running ? running : Start();
                p.StandardInput.WriteLine(Request(seed, difficulty, o));
                p.StandardInput.Flush();
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(wait);
                string? line;
                try { line = p.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    // It may be in the middle of a reply: the next request starts a fresh one.
                    Stop();
                    why = $"the forge process gave no answer in {wait.TotalSeconds:0} s";
                    return null;
                }
                if (line == null)
                {
                    Stop();
                    why = "the forge process ended";
                    return null;
                }
                var made = Read(line, seed, difficulty, out why);
                if (made != null) return made;
                // Out of step with its requests, or not a forge at all: the next request starts a fresh one.
                Stop();
                why = $"the forge process gave no level: {why}";
                return null;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Stop();
                why = $"the forge process failed ({e.Message})";
                return null;
            }
        }

        private Process Start()
        {
            Stop();
            var psi = start();
            psi.UseShellExecute = false;
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            m_process = Process.Start(psi) ?? throw new InvalidOperationException("it did not start");
            Log.Info($"Level forge: started its process ({m_process.Id}).");
            return m_process;
        }

        private void Stop()
        {
            if (m_process == null) return;
            try
            {
                // Its input closing is its sign to end; one busy on a level is ended (it holds nothing to save).
                m_process.StandardInput.Close();
                if (!m_process.WaitForExit(TimeSpan.FromMilliseconds(200))) m_process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            m_process.Dispose();
            m_process = null;
        }

        public void Dispose() => Stop();
    }
}
