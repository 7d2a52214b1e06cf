using System.Numerics;
using BenchmarkDotNet.Attributes;
using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// What the UI costs per frame: laying out a screen-sized tree, listing its draw items, and the hit test
/// that every pointer event makes. Panels of buttons with labels, like a shop page.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private EngineRuntime m_rt = null!;
    private UISystem m_ui = null!;

    [Params(50, 400)]
    public int Buttons;

    [GlobalSetup]
    public void Setup()
    {
        m_rt = new EngineRuntime();
        var canvas = GameObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Buttons; i++)
        {
            var b = GameObject.CreateUi($"Button {i}", canvas.Transform);
            var rt = b.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(180, 120);
            rt.AnchoredPosition = new Vector2(i % 10 * 190, i / 10 % 9 * 125);
            b.AddComponent<Image>().CornerRadius = 24;
            b.AddComponent<Button>();
            var label = GameObject.CreateUi("Label", b.Transform);
            label.AddComponent<Text>().Value = "Buy";
        }
        m_ui = UISystem.For(m_rt);
    }

    [GlobalCleanup]
    public void Cleanup() => m_rt.Dispose();

    [Benchmark]
    public int DrawList() => m_ui.BuildDrawList().Count;

    [Benchmark]
    public GameObject? HitTest() => m_ui.Raycast(new Vector2(640, 360));
}
