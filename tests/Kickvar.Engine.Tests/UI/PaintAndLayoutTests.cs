/*
 * Checks how a canvas orders, clips, lays out and tints what it draws. The tests build a small
 * object tree, run a host Step, paint into a RecordingPainter and compare either the recorded
 * calls or the resulting canvas rectangles. Canvas coordinates start at the top left of a 720 ×
 * 1280 area with y pointing down, while anchored positions are measured with y pointing up.
 * Colours double as labels, so a drawn call can be matched to its object.
 */
using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

public class PaintAndLayoutTests
{
    [Fact]
    public void Paints_parents_before_children_in_sibling_order_and_skips_hidden_panels()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        // The red channel serves as an id (0.1 for the panel, 0.2 for A, 0.3 for B), so the list
        // of red values is the paint order.
        var panel = UIObject.CreateImage("Panel", canvas.transform, Vector2.Zero, new Vector2(600, 600), new Color(0.1f, 0, 0));
        var a = UIObject.CreateImage("A", panel.transform, new Vector2(-100, 0), new Vector2(100, 100), new Color(0.2f, 0, 0));
        var b = UIObject.CreateImage("B", panel.transform, new Vector2(100, 0), new Vector2(100, 100), new Color(0.3f, 0, 0));
        var hidden = UIObject.CreateImage("Hidden", canvas.transform, Vector2.Zero, new Vector2(50, 50), new Color(0.4f, 0, 0));
        UIObject.CreateImage("HiddenChild", hidden.transform, Vector2.Zero, new Vector2(10, 10), new Color(0.5f, 0, 0));
        // Hiding the parent must also drop HiddenChild, which is itself still active; its 0.5 is
        // missing from the list below.
        hidden.gameObject.SetActive(false);
        host.Step();

        var p = new RecordingPainter();
        canvas.Paint(p);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, p.Calls.Select(c => c.Color.r).ToArray());

        // B now comes before A but still after their parent, so the order turns from 0.1, 0.2, 0.3
        // into 0.1, 0.3, 0.2. No Step follows, so the paint itself has to pick up the new order
        // and the group's alpha.
        b.transform.SetAsFirstSibling();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        p = new RecordingPainter();
        canvas.Paint(p);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.2f }, p.Calls.Select(c => c.Color.r).ToArray());
        // The group sits on the panel, yet its alpha reaches the children too: 1 × 0.5 for the
        // three images.
        Assert.All(p.Calls, c => Assert.Equal(0.5f, c.Color.a, 4));
        Assert.NotNull(a);
    }

    [Fact]
    public void Scroll_viewport_clips_its_rows_and_rows_outside_are_not_drawn()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var sr = UIObject.CreateScrollView("List", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        var content = sr.content!;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.padding = new RectOffset(5, 5, 20, 20);
        // The fitter makes the content as high as its rows need; without it the height would not
        // follow the row count.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
            UIObject.CreateImage("Row" + i, content, Vector2.Zero, new Vector2(50, 90), new Color(i / 10f, 1, 1));
        host.Step();
        var p = new RecordingPainter();
        canvas.Paint(p);

        // Content: 20 + 8 × 90 + 7 × 10 + 20 = 830 high; rows stretched across less the padding.
        Assert.Equal(830f, content.sizeDelta.Y, 3);
        var row1 = content.GetChild(1) as RectTransform;
        var view = sr.viewport!.canvasRect; // (160, 490, 400, 300)
        // Row 1 starts below the top padding, one 90-high row and one gap of 10. Its width of 390
        // is 400 less 5 on both sides, replacing the 50 it was created with.
        Assert.Equal(new Rect(view.x + 5, view.y + 20 + 100, 390, 90), row1!.canvasRect);

        // Rows are the calls with green and blue at 1; red holds the row index divided by 10.
        var rows = p.Calls.Where(c => c.Color.g == 1 && c.Color.b == 1).ToArray();
        // The viewport ends at y 790. Row 2 spans 710 to 800 and is partly visible, while row 3
        // starts at 810.
        Assert.Equal(3, rows.Length); // rows 0..2 reach into the 300-high viewport, the rest are culled
        Assert.All(rows, r => Assert.Equal(view, r.Clip));
        Assert.Equal(0, p.OpenClips);

        // Position 0 is the bottom end: the content moves up by 830 - 300 = 530. Row 5 then spans
        // -10 to 80 within the viewport and is still drawn, while row 4 ends at -20 and is culled.
        sr.verticalNormalizedPosition = 0f;
        p = new RecordingPainter();
        canvas.Paint(p);
        Assert.Equal(new[] { 0.5f, 0.6f, 0.7f }, p.Calls.Where(c => c.Color.g == 1 && c.Color.b == 1).Select(c => MathF.Round(c.Color.r, 2)).ToArray());
    }

    [Fact]
    public void Horizontal_layout_lines_children_up_across_and_stretches_them_to_its_height()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var bar = UIObject.CreateImage("Bar", canvas.transform, Vector2.Zero, new Vector2(400, 100), Color.white);
        var layout = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        layout.padding = new RectOffset(5, 5, 20, 20);
        for (int i = 0; i < 3; i++)
            UIObject.CreateImage("Cell" + i, bar.rectTransform, Vector2.Zero, new Vector2(60, 30), Color.black);
        host.Step();
        canvas.Paint(new RecordingPainter());

        var box = bar.rectTransform.canvasRect;
        // The third cell starts at 160 + 5 + 2 × (60 + 10) = 305. Its height becomes 100 - 20 - 20
        // = 60 instead of the 30 it was created with.
        var cell2 = (RectTransform)bar.rectTransform.GetChild(2);
        // Left padding, two cells and two gaps before it; full height less the padding.
        Assert.Equal(new Rect(box.x + 5 + 2 * 70, box.y + 20, 60, 60), cell2.canvasRect);
    }

    [Fact]
    public void Grid_fills_rows_from_the_chosen_corner()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var box = UIObject.Create("Box", canvas.transform).Rect();
        box.sizeDelta = new Vector2(330, 400); // canvas x 195..525, y 440..840
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 × 100 + 2 × 10 = 320 and fit into 330; a fourth would need 430, so
        // the fourth cell opens a new row.
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.startCorner = GridLayoutGroup.Corner.UpperRight;
        grid.childAlignment = TextAnchor.UpperRight; // three columns (320 wide) flush with the right edge
        var cells = Enumerable.Range(0, 5).Select(i => UIObject.Create("C" + i, box).Rect()).ToArray();
        host.Step();
        canvas.Paint(new RecordingPainter());

        Assert.Equal(new Rect(425, 440, 100, 50), cells[0].canvasRect); // first cell at the top right
        // With an upper right start the columns run leftwards: 425, 315, 205. The 10 units left
        // over stay at the left edge, which is at 195.
        Assert.Equal(new Rect(205, 440, 100, 50), cells[2].canvasRect);
        // The second row lies one cell and one gap lower: 440 + 50 + 5 = 495.
        Assert.Equal(new Rect(425, 495, 100, 50), cells[3].canvasRect); // second row
    }

    [Fact]
    public void Filled_images_and_button_states_draw_as_expected()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var bar = UIObject.CreateImage("Bar", canvas.transform, new Vector2(0, 300), new Vector2(400, 40), Color.green);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var bar2 = UIObject.CreateImage("Bar2", canvas.transform, new Vector2(0, 200), new Vector2(400, 40), Color.blue);
        bar2.type = ImageType.Filled;
        bar2.fillOrigin = FillOrigin.Right;
        bar2.fillAmount = 0.5f;
        var timer = UIObject.CreateImage("Timer", canvas.transform, new Vector2(0, -300), new Vector2(100, 100), Color.yellow);
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 0.3f;
        var button = UIObject.CreateButton("Btn", canvas.transform, Vector2.Zero, new Vector2(200, 100), "ok", Color.white);
        host.Step();

        var p = new RecordingPainter();
        canvas.Paint(p);
        var barRect = p.Calls.Single(c => c.Color == Color.green).Rect;
        // A position of +300 puts the centre at y 640 - 300 = 340, so the top is 320. A quarter of
        // 400 leaves 100, measured from the left edge.
        Assert.Equal(new Rect(160, 320, 100, 40), barRect);
        // Filling from the right keeps the right edge at 560, so half of the width starts at 360.
        Assert.Equal(new Rect(360, 420, 200, 40), p.Calls.Single(c => c.Color == Color.blue).Rect);
        var sector = p.Calls.Single(c => c.Kind == "sector");
        // The clip confines the sector to the image's rectangle, whatever radius it is drawn with.
        Assert.Equal(timer.rectTransform.canvasRect, sector.Clip);
        // In its normal state the button's tint leaves white unchanged, which lets the colour
        // identify it.
        Assert.Equal("round", p.Calls.Single(c => c.Color == Color.white).Kind);

        host.PointerDown(360, 640);
        host.Step();
        p = new RecordingPainter();
        canvas.Paint(p);
        var pressed = p.Calls.First(c => c.Kind == "round").Color;
        // The button image is white, so the drawn colour equals the state's tint itself.
        Assert.Equal(button.colors.pressedColor.r, pressed.r, 3);
        host.PointerUp(360, 640);
        host.Step();

        // The pointer is already up here, so the disabled tint is tested apart from the pressed
        // one.
        button.interactable = false;
        p = new RecordingPainter();
        canvas.Paint(p);
        Assert.Equal(button.colors.disabledColor.a, p.Calls.First(c => c.Kind == "round").Color.a, 3);
    }
}
