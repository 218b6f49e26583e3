/*
 * Checks the list of draw items that CollectDrawList builds from the canvases: its order, what it
 * leaves out, and the final screen values in each item. Tests set up graphics through UiFixture,
 * run a frame, then collect into an empty list and compare rectangles, colours and font sizes with
 * figures worked out from a 1280 by 720 screen.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void The_draw_list_follows_canvas_order_then_scene_order_and_skips_what_is_hidden()
    {
        var ui = new UiFixture();
        // Top is created first but has the higher order, so its button must come last, after
        // everything in Bottom.
        var top = ui.Canvas("Top", sortingOrder: 1);
        var bottom = ui.Canvas("Bottom");
        var hiddenCanvas = ui.Canvas("Hidden");
        hiddenCanvas.Enabled = false;
        ui.Button(hiddenCanvas.Node, "InDisabledCanvas", new Vector2(10, 10), new Vector2(5, 5));

        var ok = ui.Button(top.Node, "OK", new Vector2(640, 360), new Vector2(200, 100));
        var logo = ui.Rect(bottom.Node, "Logo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var label = ui.Rect(logo.Node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        var off = ui.Rect(bottom.Node, "Off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var sprite = new Sprite("cake", 200, 100);
        var font = new Font("Andika", "fonts/Andika-Regular.ttf");
        using (ui.Host.Enter())
        {
            var image = logo.Node.AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            var text = label.Node.AddComponent<Text>();
            text.Content = "Party";
            text.Font = font;
            text.FontSize = 25;
            text.Alignment = TextAlignment.MiddleLeft;
            // Scaling the node by 2 must reach the drawn item: the 100 by 20 rectangle becomes 200
            // by 40, and font size 25 becomes 50.
            label.Node.LocalScale = new Vector3(2, 2, 1);
            off.Node.AddComponent<Image>();
            off.Node.SetActive(false);
            var disabled = new Node("DisabledImage", bottom.Node).AddComponent<Image>();
            disabled.Enabled = false;
        }
        // Holds the button down while the list is collected, so that its pressed tint shows.
        ui.Host.Input.Press(0, new Vector2(640, 360));
        ui.Host.Step();

        var items = new List<UiDrawItem>();
        ui.Game.Ui.CollectDrawList(items);

        // Missing here are the button in the disabled canvas, the image on the inactive node and
        // the disabled image.
        Assert.Equal(new[] { "Logo", "Label", "OK" }, items.Select(i => i.Graphic.Node.Name));
        var logoItem = items[0];
        Assert.Equal(UiDrawKind.Image, logoItem.Kind);
        Assert.Same(sprite, logoItem.Sprite);
        // The logo's rectangle is 400 by 100 from x 440. At height 100 the sprite is 200 wide,
        // leaving 100 on each side, so it starts at x 540.
        Assert.Equal(new Rect(540, 310, 200, 100), logoItem.Rect); // 2:1 fitted into 4:1, centred
        var labelItem = items[1];
        Assert.Equal((UiDrawKind.Text, "Party", 50f, TextAlignment.MiddleLeft), (labelItem.Kind, labelItem.Text, labelItem.FontSize, labelItem.Alignment));
        Assert.Same(font, labelItem.Font);
        Assert.Equal(new Rect(540, 340, 200, 40), labelItem.Rect);
        Assert.Equal(Color.Black, labelItem.Color);
        var okItem = items[2];
        Assert.Same(top, okItem.Canvas);
        // The tint multiplies the image's colour, and with white the result equals the tint
        // itself.
        Assert.Equal(ok.Button.PressedTint, okItem.Color); // white image, held down
        Assert.Equal(new Vector2(640, 360), okItem.PivotPoint);
    }

    [Fact]
    public void A_slide_written_during_the_frame_is_drawn_where_it_was_written()
    {
        var ui = new UiFixture();
        var ok = ui.Button(ui.Canvas().Node, "OK", new Vector2(640, 360), new Vector2(200, 100));
        ui.Host.Step();
        var rt = ok.Node.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(100, 0); // as a per-frame hook would, after the frame's layout

        var items = new List<UiDrawItem>();
        ui.Game.Ui.CollectDrawList(items);
        // No step runs after the write, so collecting must use the new position: the centre moves
        // from x 640 to 740, and the left edge to 640.
        Assert.Equal(new Rect(640, 310, 200, 100), items.Single().Rect);
    }
}
