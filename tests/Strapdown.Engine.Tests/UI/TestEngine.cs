using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

/// <summary>
/// Tests here read EngineRuntime.Current (Camera.Main, object searches), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "UI and rendering engine state";
}

/// <summary>
/// The one reset point for these tests: each test gets a fresh engine (which becomes
/// EngineRuntime.Current) with a given screen size, disposed after the test.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineRuntime Rt;

    protected EngineTest(int width = 1280, int height = 720)
    {
        Rt = new EngineRuntime();
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
    }

    public void Dispose() => Rt.Dispose();

    protected void Screen(int width, int height)
    {
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
    }

    protected UISystem Ui => UISystem.For(Rt);

    protected GameObject NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = GameObject.CreateUi(name, null);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A UI node with an image; anchors, pivot, size and position in canvas units.</summary>
    protected static GameObject Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 size, Vector2 pos, bool image = true)
    {
        var go = GameObject.CreateUi(name, parent.Transform);
        var rt = go.RectTransform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        if (image) go.AddComponent<Image>();
        return go;
    }

    protected static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, bool image = true)
        => Node(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y), image);

    protected void Press(Vector2 p, int id = 0) { Rt.Input.PointerDown(p, id); Rt.Tick(1f / 60f); }
    protected void MoveTo(Vector2 p, int id = 0) { Rt.Input.PointerMove(p, id); Rt.Tick(1f / 60f); }
    protected void Release(Vector2 p, int id = 0) { Rt.Input.PointerUp(p, id); Rt.Tick(1f / 60f); }
}
