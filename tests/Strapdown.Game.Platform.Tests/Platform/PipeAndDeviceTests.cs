/*
 * Puts a pipe, device or folder at the path a reader is about to open and checks that the refusal
 * names what it found. The theory pairs the readers with the kinds: FileName picks the path,
 * PipesAndDevices makes the obstacle, and Read turns each reader's way of failing into one string.
 * The other test boots the whole game with named pipes in its data folder. Both work under a time
 * limit and return early, as passed, where PipesAndDevices is not supported.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Platform;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Platform;

/// <summary>
/// A named pipe, a device or a folder where a reader expects a file: refused at once with its kind named,
/// never waited on and never read past the reader's cap.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class PipeAndDeviceTests : IDisposable
{
    private readonly DataFolderFixture m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// These strings select the branch in Read and the path in FileName. A name without a branch of
    /// its own goes to RemoteValuesJson and serves as its own file name.
    /// </summary>
    public static readonly string[] Readers = ["level file", "replay", "ad-networks.json", "remote-config.json", "analytics-remote.json", "content level"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers)
            foreach (var kind in PipesAndDevices.Kinds)
                data.Add(reader, kind);
        return data;
    }

    /// <summary>Reads through the reader's own door; the reason it gives, or null when it took the file.</summary>
    private static string? Read(string reader, string path)
    {
        switch (reader)
        {
            case "level file":
                return LevelFiles.Load(path, out var reason) == null ? reason : null;
            case "replay":
                return ReplayFile.TryRead(path, out var error) == null ? error : null;
            case "ad-networks.json":
                // Load hands back no reason here, so the capture must be installed first to find
                // it in the logged warning.
                var log = CaptureLoggerProvider.Install();
                AdNetworkSettings.Load(Path.GetDirectoryName(path));
                return log.Entries.FirstOrDefault(e => e.Level == LogLevel.Warning)?.Message;
            case "content level":
                var contentLog = CaptureLoggerProvider.Install();
                // Two steps up, since the reader wants the root: root/levels/L999.json gives root.
                var root = Path.GetDirectoryName(Path.GetDirectoryName(path))!;
                return new LevelContent(root).LoadLevel("L999") == null ? contentLog.Entries.FirstOrDefault(e => e.Level >= LogLevel.Warning)?.Message : null;
            default:
                // Only exceptions that IsUnreadable accepts count as a refusal; any other escapes
                // and fails the test.
                try
                {
                    RemoteValuesJson.ReadObject(path, 1024 * 1024);
                    return null;
                }
                catch (Exception e) when (RemoteValuesJson.IsUnreadable(e))
                {
                    return e.Message;
                }
        }
    }

    private static string FileName(string reader) => reader switch
    {
        "level file" => "level.json",
        "replay" => "drive.sdr",
        "content level" => Path.Combine("levels", "L999.json"),
        _ => reader,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Something_that_is_not_a_regular_file_is_refused_at_once_by_its_kind(string reader, string kind)
    {
        if (!PipesAndDevices.Supported) return;
        var path = m_folder.File(FileName(reader));
        // The content level sits in a levels subfolder, which must exist before anything can be
        // made inside it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var words = PipesAndDevices.Make(kind, path);
        // This counter covers all threads of the process and only grows, so a collection during
        // the read can't hide a large buffer. The baseline is taken after the obstacle is made,
        // leaving its cost out.
        var allocated = GC.GetTotalAllocatedBytes();

        // A thread of its own: a reader that waits for a pipe's writer fails the test instead of hanging the run.
        var reason = await Task.Run(() => Read(reader, path)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotNull(reason);
        Assert.Contains(words, reason);
        Assert.True(GC.GetTotalAllocatedBytes() - allocated < 16 * 1024 * 1024, $"{(GC.GetTotalAllocatedBytes() - allocated) / 1024} KB allocated");
    }

    [Fact]
    public async Task Named_pipes_in_place_of_every_data_file_leave_a_game_that_starts()
    {
        if (!PipesAndDevices.Supported) return;
        foreach (var name in new[] { AdNetworkSettings.FileName, FileRemoteConfigClient.FileName, LocalAnalyticsRecorder.RemoteValuesFileName, LocalAnalyticsRecorder.DatabaseFileName })
            PipesAndDevices.Make("a named pipe", m_folder.File(name));

        // The harness is built, run and disposed inside the task, so the 60 seconds cover boot and
        // shutdown as well as the frames.
        var (state, warnings) = await Task.Run(() =>
        {
            DesktopPlatform? platform = null;
            using var h = new GameHarness(new GameHarnessOptions { BeforeBoot = rt => platform = DesktopPlatform.Install(rt, m_folder.Path) });
            using (platform)
            {
                h.Frames(10);
                // Gives the recorder up to five seconds to work through its queue before the
                // warnings are collected; the result is not checked.
                platform!.Analytics.Flush(TimeSpan.FromSeconds(5));
                return (h.GamePlay.GameState, h.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList());
            }
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(GameState.Gaming, state);
        // Starting is not enough: each of these files must also have a warning that holds both its
        // name and the kind found.
        Assert.Contains(warnings, w => w.Contains(FileRemoteConfigClient.FileName) && w.Contains("named pipe"));
        Assert.Contains(warnings, w => w.Contains(LocalAnalyticsRecorder.RemoteValuesFileName) && w.Contains("named pipe"));
        Assert.Contains(warnings, w => w.Contains(LocalAnalyticsRecorder.DatabaseFileName) && w.Contains("named pipe"));
    }
}
