namespace Strapdown.Engine.Tests;

/// <summary>Tests that own EngineRuntime.Current or other class-level state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>Records hook calls across components in one shared log.</summary>
public sealed class HookLog
{
    public List<string> Calls { get; } = new();
    public void Add(string s) => Calls.Add(s);
    public void Clear() => Calls.Clear();
}

public class Recorder : Component
{
    /// <summary>Where new recorders write; set by the test before adding them (Awake runs inside AddComponent).</summary>
    public static HookLog? Current;
    public HookLog? LogTo = Current;
    public static string? NextTag;
    public string? Tag = NextTag;
    public Action<Recorder, string>? OnHook;

    private void Rec(string hook)
    {
        LogTo?.Add($"{Tag ?? GameObject.Name}.{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void Update() => Rec("Update");
    protected internal override void LateUpdate() => Rec("LateUpdate");
    protected internal override void FixedUpdate() => Rec("FixedUpdate");
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
}
