using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>A level that replaces another on stage never shares a physics step with it.</summary>
[Collection(SpineStatics.Name)]
public sealed class LevelSwapTests
{
    [Fact]
    public void The_next_levels_pieces_settle_on_the_bed_without_meeting_the_old_ones()
    {
        using var h = SpineKit.Start(3);
        var file = new LevelContent().LoadLevel("L006")!;
        file.Name = "Swap";
        h.GamePlay.PlayCustom(file);
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.Level?.Source?.Name == "Swap", 5f));
        h.Frames(30);
        var level = h.GamePlay.Level!;
        float floor = level.Truck!.Transform.Position.Y + BedGeometry.FloorHeight;
        foreach (var piece in level.Cargos)
        {
            // Both levels' pieces stand in the same place: built while the old ones still stepped, they were
            // flung kilometres away.
            Assert.False(piece.HasHitGround, $"{piece.Name} left the bed before the drive");
            Assert.InRange(piece.Transform.Position.Y, floor, floor + 2f);
            Assert.True(piece.Body!.Velocity.Length() < 0.1f, $"{piece.Name} moves at {piece.Body.Velocity}");
        }
    }
}
