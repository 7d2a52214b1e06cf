using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>The view the screens have of the level: it follows the live controller and goes with it.</summary>
[Collection(SpineStatics.Name)]
public sealed class GameControlTests
{
    [Fact]
    public void The_view_reads_and_drives_the_live_controller_and_is_gone_once_it_is_destroyed()
    {
        using var h = SpineKit.Start(3);
        var gp = h.GamePlay;
        var game = GameplayHooks.Game;
        Assert.NotNull(game);
        // One view for the controller's life: screens read it every frame.
        Assert.Same(game, GameplayHooks.Game);
        Assert.Equal((GameState.Gaming, 3), (game.GameState, game.CurrentLevel));
        Assert.Same(gp.Level, game.Level);
        Assert.Same(gp.Pointer, game.Pointer);

        game.Score = 7;
        Assert.Equal(7, gp.Score);
        game.Restart();
        h.Frames(2);
        Assert.Equal(3, gp.CurrentLevel);
        Assert.Equal(GameState.Gaming, game.GameState);

        EngineObject.DestroyImmediate(gp.GameObject);
        Assert.Null(GameplayHooks.Game);
    }
}
