using Microsoft.Extensions.Logging;
using Strapdown.Desktop;
using Strapdown.Engine;

using var logging = LoggerFactory.Create(b => b
    .SetMinimumLevel(LogLevel.Information)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
Log.Configure(logging);
Strapdown.Desktop.Boot.StartupTimeline.Mark("host started");
// The JIT works through the game's code on a spare core while the window opens and the start-up scene waits.
_ = Strapdown.Desktop.Boot.StartupWarmup.Start();

return HostCommandLine.Run(args, options =>
{
    try
    {
        using var game = new Strapdown.Desktop.Boot.GameStartup(options);
        using var host = new DesktopHost(options, options.Demo ? null : game.Boot);
        game.ExitRequested = host.RequestExit;
        return host.Run();
    }
    catch (Exception e)
    {
        // Last resort: whatever escaped the host is reported, not thrown at the player.
        Log.Error($"The host stopped on an unexpected error: {e}");
        return 70;
    }
});
