using System.Text.Json;
using System.Text.Json.Serialization;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The gameplay tuning asset: distances, lengths, sound pacing and curves. Fields keep their authored
/// order; values not given in content/GameConfig.json keep these defaults.
/// </summary>
public sealed class GameConfig
{
    public const string ResourcePath = "Config/GameConfig";

    public float ShakeForce = 3f;
    /// <summary>Ray mask that grabs a belt.</summary>
    public int BeltLayerMask = 1 << GameLayers.Belt;
    /// <summary>Ray mask that finds a buckle.</summary>
    public int BuckleLayerMask = 1 << GameLayers.Buckle;
    /// <summary>Z damping of the level camera over the drive time: it lets the truck pull away a little.</summary>
    public AnimationCurve DriveCameraDampCurve = AnimationCurve.Polyline((0f, 0.05f), (1.5f, 0.2f), (5f, 0.3f));
    public float BuckleSnapDist = 0.3f;
    public float BuckleMoveOutDist = 0.4f;
    public float RopeLengthNear = 0.99f;
    public float RopeLengthNearAdd = 0.1f;
    public float RopeLengthAdd = 0.1f;
    public float PinRotateSpeed = 1f;
    /// <summary>Material fallen cargo gets: grippy and dead, so it stays where it landed.</summary>
    public PhysicsMaterial CargosOnGroundPhysicMaterial = new("CargosOnGround", 0.9f, 0f);
    public float MoveLengthThreshold = 0.1f;
    public float PullAudioDura = 0.34f;
    /// <summary>Drive sound volume over the time since the drive started.</summary>
    public AnimationCurve PullAudioVolumCurve = AnimationCurve.Polyline((0f, 0f), (0.4f, 1f), (5f, 1f), (6f, 0.35f));
    /// <summary>Seconds of throttle after Start before the truck brakes.</summary>
    public float DriveDuration = 5f;
    /// <summary>
    /// Length of the HUD's drive countdown, started with the drive; its end wins the level. Longer than
    /// the drive, so a piece that comes loose while braking still counts.
    /// </summary>
    public float CountdownDuration = 7f;

    /// <summary>Reads authored values over the defaults; bad text or values log and keep the defaults.</summary>
    public static GameConfig FromJson(string json)
    {
        var config = new GameConfig();
        Authored? a;
        try { a = JsonSerializer.Deserialize<Authored>(json, LevelFile.Json); }
        catch (JsonException e)
        {
            Log.Error($"GameConfig is not valid JSON ({e.Message}); using the built-in tuning.");
            return config;
        }
        if (a == null) return config;
        Set(ref config.ShakeForce, a.ShakeForce, nameof(ShakeForce), min: 0f);
        Set(ref config.BuckleSnapDist, a.BuckleSnapDist, nameof(BuckleSnapDist), min: 0.01f);
        Set(ref config.BuckleMoveOutDist, a.BuckleMoveOutDist, nameof(BuckleMoveOutDist), min: 0.01f);
        Set(ref config.RopeLengthNear, a.RopeLengthNear, nameof(RopeLengthNear), min: 0f);
        Set(ref config.RopeLengthNearAdd, a.RopeLengthNearAdd, nameof(RopeLengthNearAdd), min: 0f);
        Set(ref config.RopeLengthAdd, a.RopeLengthAdd, nameof(RopeLengthAdd), min: 0f);
        Set(ref config.PinRotateSpeed, a.PinRotateSpeed, nameof(PinRotateSpeed), min: float.MinValue);
        Set(ref config.MoveLengthThreshold, a.MoveLengthThreshold, nameof(MoveLengthThreshold), min: 0f);
        Set(ref config.PullAudioDura, a.PullAudioDura, nameof(PullAudioDura), min: 0f);
        Set(ref config.DriveDuration, a.DriveDuration, nameof(DriveDuration), min: 0.5f);
        Set(ref config.CountdownDuration, a.CountdownDuration, nameof(CountdownDuration), min: 0.5f);
        float friction = config.CargosOnGroundPhysicMaterial.Friction, bounce = config.CargosOnGroundPhysicMaterial.Bounciness;
        Set(ref friction, a.CargosOnGroundFriction, "CargosOnGroundFriction", min: 0f);
        Set(ref bounce, a.CargosOnGroundBounciness, "CargosOnGroundBounciness", min: 0f);
        config.CargosOnGroundPhysicMaterial = new PhysicsMaterial("CargosOnGround", friction, bounce);
        config.DriveCameraDampCurve = Curve(a.DriveCameraDampCurve, nameof(DriveCameraDampCurve)) ?? config.DriveCameraDampCurve;
        config.PullAudioVolumCurve = Curve(a.PullAudioVolumCurve, nameof(PullAudioVolumCurve)) ?? config.PullAudioVolumCurve;
        return config;
    }

    private static void Set(ref float field, float? value, string name, float min)
    {
        if (value is not { } v) return;
        if (!float.IsFinite(v) || v < min)
        {
            Log.Warning($"GameConfig {name} = {v} is out of range; keeping {field}.");
            return;
        }
        field = v;
    }

    private static AnimationCurve? Curve(float[][]? points, string name)
    {
        if (points == null) return null;
        var list = new List<(float, float)>();
        foreach (var p in points)
        {
            if (p is not { Length: 2 } || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
            {
                Log.Warning($"GameConfig {name} has a point that is not [time, value]; keeping the built-in curve.");
                return null;
            }
            list.Add((p[0], p[1]));
        }
        if (list.Count == 0) return null;
        list.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return AnimationCurve.Polyline(list.ToArray());
    }

    private sealed class Authored
    {
        public float? ShakeForce { get; set; }
        public float? BuckleSnapDist { get; set; }
        public float? BuckleMoveOutDist { get; set; }
        public float? RopeLengthNear { get; set; }
        public float? RopeLengthNearAdd { get; set; }
        public float? RopeLengthAdd { get; set; }
        public float? PinRotateSpeed { get; set; }
        public float? MoveLengthThreshold { get; set; }
        public float? PullAudioDura { get; set; }
        public float? DriveDuration { get; set; }
        public float? CountdownDuration { get; set; }
        public float? CargosOnGroundFriction { get; set; }
        public float? CargosOnGroundBounciness { get; set; }
        public float[][]? DriveCameraDampCurve { get; set; }
        public float[][]? PullAudioVolumCurve { get; set; }
        [JsonExtensionData] public Dictionary<string, JsonElement>? Unknown { get; set; }
    }
}

/// <summary>The physics layers gameplay uses.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Belt = 8;
    public const int Buckle = 9;
    public const int Cargo = 10;

    /// <summary>Names the layers (the table is process-wide; defining again is harmless).</summary>
    public static void Define()
    {
        LayerMask.Define(Belt, "Belt");
        LayerMask.Define(Buckle, "Buckle");
        LayerMask.Define(Cargo, "Cargo");
    }
}
