namespace Strapdown.Engine;

/// <summary>The local wall clock, injectable so pacing rules can be tested.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that moves only when told.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime start) => Now = start;
    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }
    public DateTime Now { get; set; }
    public DateTime UtcNow => Now.ToUniversalTime();
    public void Advance(TimeSpan by) => Now += by;
    public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}
