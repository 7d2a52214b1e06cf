using BenchmarkDotNet.Attributes;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// One whole headless game frame mid-drive (level 10 strapped from its solution, one second after Start:
/// physics, ropes, HUD, camera rig, audio clocks), and the layout of the HUD as it stands on screen then.
/// Each iteration boots a fresh game and drives to the same moment; 240 frames (four seconds of drive)
/// are measured per iteration, so every measured frame is inside the drive.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    public const int Level = 10;
    private PlayStage? m_stage;

    [IterationSetup(Target = nameof(DriveFrame))]
    public void DriveToMidDrive()
    {
        m_stage?.Dispose();
        m_stage = new PlayStage(Level);
        var file = m_stage.LevelOnStage();
        var player = new LevelPlayer(m_stage.Runtime);
        m_stage.Game.StartCoroutine(player.Play(file.Solution));
        var rt = m_stage.Runtime;
        int guard = 3600;
        while (m_stage.Game.Level is not { IsDriveStarted: true } && guard-- > 0) rt.Tick(PlayStage.Dt);
        for (int i = 0; i < 60; i++) rt.Tick(PlayStage.Dt);
        if (guard <= 0) throw new InvalidOperationException("the drive did not start");
    }

    [IterationCleanup(Target = nameof(DriveFrame))]
    public void EndDrive()
    {
        m_stage?.Dispose();
        m_stage = null;
    }

    [Benchmark, InvocationCount(240)]
    public void DriveFrame() => m_stage!.Runtime.Tick(PlayStage.Dt);

    private PlayStage? m_hudStage;
    private UISystem? m_ui;
    private readonly List<UIDrawItem> m_items = new();

    [GlobalSetup(Target = nameof(HudLayout))]
    public void HudSetup()
    {
        m_hudStage = new PlayStage(Level);
        m_ui = UISystem.For(m_hudStage.Runtime);
    }

    [GlobalCleanup(Target = nameof(HudLayout))]
    public void HudCleanup() => m_hudStage?.Dispose();

    /// <summary>Lays out every canvas and lists what the host draws (the HUD of a level on stage), into the kept list the host uses.</summary>
    [Benchmark]
    public int HudLayout()
    {
        m_ui!.BuildDrawList(m_items);
        return m_items.Count;
    }
}
