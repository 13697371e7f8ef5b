using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Bench;

/// <summary>
/// Layout and draw-list build of one screen of 500 interface nodes per frame: a scrolled list of 60 rows (panel,
/// icon, two texts, a button, a badge), a header and a grid, as a shop or mailbox screen has.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private ScrollView? _list;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Start(new EngineOptions { Headless = true });
        UiRuntime.Install();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var page = UiFactory.Stretched(canvasObj, "Page");
        UiFactory.AddImage(page, Color.Black);
        UiFactory.AddLabel(UiFactory.Box(page, "Title", UiFactory.Top, new Vector2(0, -60), new Vector2(600, 60)), "상점 Shop", 40, Color.White);
        _list = ScrollView.Create(page, "List", UiFactory.Center, new Vector2(0, -80), new Vector2(660, 900));
        var content = _list.Content!.GameObject!;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ControlChildCross = true;
        group.FitContent = true;
        group.Spacing = 8;
        var atlas = PlaceholderArt.Atlas("Icons", Enumerable.Range(0, 8).Select(i => "Icon_" + i));
        int nodes = 6;
        for (int i = 0; i < 60; i++)
        {
            var row = UiFactory.Child(content, "Row" + i);
            RectBox.Of(row).SizeDelta = new Vector2(0, 110);
            UiFactory.AddImage(row, Color.Gray, radius: 12);
            UiFactory.AddImage(UiFactory.Box(row, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(90, 90)), Color.White).Sprite = atlas.GetSprite("Icon_" + i % 8);
            UiFactory.AddLabel(UiFactory.Box(row, "Name", new Vector2(0, 0.5f), new Vector2(260, 20), new Vector2(300, 40)), "골드 상자 Gold chest " + i, 26, Color.White, TextAnchor.MiddleLeft);
            UiFactory.AddLabel(UiFactory.Box(row, "Desc", new Vector2(0, 0.5f), new Vector2(260, -20), new Vector2(300, 40)), "<color=#FFD36E>1,000</color> x" + i, 22, Color.White, TextAnchor.MiddleLeft);
            UiFactory.AddButton(row, "Buy", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 70), Color.Yellow, "구매", 26, Color.Black);
            UiFactory.AddImage(UiFactory.Box(row, "Badge", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(24, 24)), Color.Red, radius: 12, raycast: false);
            nodes += 8;
        }
        if (nodes < 480) throw new InvalidOperationException("the screen is smaller than intended");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetForTests();

    /// <summary>One frame's layout pass and draw-list build, with the list scrolled a little each frame.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        var content = _list!.Content!;
        content.AnchoredPosition = new Vector2(0, (_frame++ % 600) * 5f);
        return UiRuntime.BuildDrawList().Count;
    }

    /// <summary>A pointer hit test at the centre of the list after layout.</summary>
    [Benchmark]
    public Graphic? HitTest() => UiRaycaster.Raycast(new Vector2(360, 600));
}
