/*
 * Checks scroll views, layout groups and draw order on a 720 by 1280 canvas. Tests build a tree,
 * run UiLayout.RunAll so that groups place their children, and compare screen boxes with sums
 * worked out by hand. The scrolling tests share the List helper and drive the view through
 * EventSystem, then use raycasts or the draw list to see what can be hit or drawn. Boxes have Y
 * growing upwards, so rows further down a list have smaller Y.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

public sealed class ScrollAndLayoutTests : UiTestBase
{
    /// <summary>
    /// Builds a 400 by 300 view centred on the canvas, thus covering x 160 to 560 and y 490 to 790,
    /// with rows 90 high and 10 apart. Each row is a button with an image, so it can be hit and
    /// clicked.
    /// </summary>
    private static (ScrollView View, List<SceneObject> Rows) List(int rows)
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var view = ScrollView.Create(canvas, "List", UiFactory.Center, Vector2.Zero, new Vector2(400, 300));
        var content = view.Content!.GameObject!;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ControlChildCross = true;
        group.FitContent = true;
        var list = new List<SceneObject>();
        for (int i = 0; i < rows; i++)
        {
            var row = UiFactory.Child(content, "Row" + i);
            // The width is left at 0 because ControlChildCross makes the group stretch rows to the
            // content's width.
            RectBox.Of(row).SizeDelta = new Vector2(0, 90);
            UiFactory.AddImage(row, Color.White);
            row.AddComponent<Button>();
            list.Add(row);
        }
        return (view, list);
    }

    [Fact]
    public void Vertical_group_stacks_active_rows_and_fits_its_content()
    {
        var (view, rows) = List(4);
        // A row switched off takes neither height nor spacing, so three rows and two gaps remain:
        // 290.
        rows[1].SetActive(false);
        UiLayout.RunAll();
        Assert.Equal(3 * 90 + 2 * 10, view.Content!.Rect.Height, 3);
        var first = rows[0].GetComponent<RectBox>()!.ScreenBounds();
        var third = rows[2].GetComponent<RectBox>()!.ScreenBounds();
        // The first row touches the viewport's top, 640 + 150 = 790, and the next active row
        // begins one gap under its lower edge.
        Assert.Equal(790f, first.YMax, 3);
        Assert.Equal(first.Y - 10, third.YMax, 3);
        Assert.Equal(400f, first.Width, 3);
    }

    [Fact]
    public void Wheel_moves_the_content_within_its_bounds_and_rows_outside_the_viewport_are_clipped()
    {
        var (view, rows) = List(6);
        UiLayout.RunAll();
        // Content height minus viewport height: 540 + 50 - 300 = 290.
        float max = 6 * 90 + 5 * 10 - 300;
        Assert.Equal(max, view.MaxOffset.Y, 3);

        var lastRow = rows[5];
        // Unscrolled, the last row spans y 200 to 290, well under the viewport's lower edge at
        // 490, so clipping must keep a ray at its centre from hitting it.
        var hidden = EventSystem.WindowCenterOf(RectBox.Of(lastRow));
        Assert.NotSame(lastRow, UiRaycaster.Raycast(Canvas.FromWindow(hidden))?.GameObject);

        // Two wheel steps down move the content up by 120, that is 60 a step. A hundred steps
        // would overshoot, so the offset stops at the maximum, where the normalized Y is 1 and the
        // last row can be hit.
        EventSystem.Process(new PointerInput(At(view.GameObject!), false, false, false, Wheel: -2f));
        Assert.Equal(120f, view.Content!.AnchoredPosition.Y, 3);
        EventSystem.Process(new PointerInput(At(view.GameObject!), false, false, false, Wheel: -100f));
        Assert.Equal(max, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);
        Assert.Same(lastRow, UiRaycaster.Raycast(Canvas.FromWindow(EventSystem.WindowCenterOf(RectBox.Of(lastRow))))?.GameObject);

        var list = UiRuntime.BuildDrawList();
        var kinds = list.Items.ToArray().Select(c => c.Kind).ToList();
        // Each pushed clip needs its pop, or the clip would carry over to whatever is drawn
        // afterwards.
        Assert.Equal(kinds.Count(k => k == UiDrawKind.PushClip), kinds.Count(k => k == UiDrawKind.PopClip));
        var clip = list.Items.ToArray().First(c => c.Kind == UiDrawKind.PushClip).Clip;
        Assert.Equal(new UiRect(160, 490, 400, 300), clip);
    }

    [Fact]
    public void Drag_scrolls_and_does_not_click_the_row_it_started_on()
    {
        var (view, rows) = List(6);
        int clicks = 0;
        rows[1].GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var start = At(rows[1]);
        Press(start);
        // The pointer moves 40 while held, which turns the press into a drag: the content follows
        // by 40 and the release on the row is no longer a click.
        Hold(start - new Vector2(0, 40));
        Release(start - new Vector2(0, 40));
        Assert.Equal(0, clicks);
        Assert.Equal(40f, view.Content!.AnchoredPosition.Y, 3);
        // The row has moved with the content, so its position is read again; a plain tap still
        // clicks it once the drag has ended.
        EventSystem.Tap(At(rows[1]));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Grid_and_horizontal_groups_place_cells()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        // Three cells need 3 * 100 + 2 * 10 = 320 of the 330 width, so the fourth starts a new
        // line.
        var grid = Box(canvas, "Grid", new(0, 1), Vector2.Zero, new(330, 400));
        RectBox.Of(grid).Pivot = new Vector2(0, 1);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.CellSpacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 4).Select(i => UiFactory.Child(grid, "Cell" + i)).ToList();
        var row = Box(canvas, "Row", new(0, 0), Vector2.Zero, new(500, 60));
        RectBox.Of(row).Pivot = Vector2.Zero;
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        h.Padding = new RectPadding(5, 0, 0, 0);
        var items = Enumerable.Range(0, 2).Select(i => { var o = UiFactory.Child(row, "I" + i); RectBox.Of(o).SizeDelta = new(50, 60); return o; }).ToList();
        UiLayout.RunAll();
        // Cells fill from the top left: the first line's lower edge is 1280 - 50 = 1230, and the
        // second's is 1230 - 5 - 50 = 1175. In the row below, the second item starts at padding 5
        // + width 50 + spacing 20 = 75.
        Assert.Equal(new UiRect(0, 1230, 100, 50), RectBox.Of(cells[0]).ScreenBounds());
        Assert.Equal(new UiRect(220, 1230, 100, 50), RectBox.Of(cells[2]).ScreenBounds());
        Assert.Equal(new UiRect(0, 1175, 100, 50), RectBox.Of(cells[3]).ScreenBounds());
        Assert.Equal(new UiRect(75, 0, 50, 60), RectBox.Of(items[1]).ScreenBounds());
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_groups_fade_their_subtree()
    {
        // The higher canvas is created first, so creation order alone would give the wrong result.
        var top = MakeCanvas("Top", 5).GameObject!;
        var bottom = MakeCanvas("Bottom", 1).GameObject!;
        UiFactory.AddImage(UiFactory.Stretched(top, "T"), ColorText.Hex("#FF0000FF"));
        var b = UiFactory.Stretched(bottom, "B");
        UiFactory.AddImage(b, ColorText.Hex("#00FF00FF"));
        b.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var quads = UiRuntime.BuildDrawList().Items.ToArray().Where(c => c.Kind == UiDrawKind.Quad).ToList();
        Assert.Equal(2, quads.Count);
        // Green comes first because its canvas has sort order 1, and its alpha is the image's 1
        // times the group's 0.5. The red quad lies outside that group.
        Assert.Equal(new Color(0, 1, 0, 0.5f), quads[0].Color);
        Assert.Equal(1f, quads[1].Color.R);
        Assert.Equal(new Vector2(720, 1280), quads[1].Size);
    }
}
