/*
 * Checks how RectTransform turns anchors, offsets, sizes and pivots into screen positions, and how
 * that works with code that moves nodes directly. Tests build rectangles through UiFixture, step
 * frames or resize the screen, and compare with values worked out by hand. Two directions are
 * covered: layout places a node from its anchored position, and a position written to the node is
 * turned back into an anchored position, so that later frames and resizes keep it.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Compares by distance, because float layout rarely hits decimal values such as 43.6 exactly.
    /// The message prints both points, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.Min, actual.Min);
        Near(expected.Size, actual.Size);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>A corner button, a bottom bar stretched across the screen and a centred panel with a stretched child.</summary>
    private sealed class Layout
    {
        public Layout(UiFixture ui)
        {
            var canvas = ui.Canvas().Node;
            Back = ui.Rect(canvas, "Back", new Vector2(0, 1), new Vector2(43.6f, -30f), new Vector2(40, 40));
            Corner = ui.Rect(canvas, "Corner", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(80, 40), pivot: new Vector2(1, 1));
            Bar = ui.Rect(canvas, "Bar", Vector2.Zero, Vector2.Zero, new Vector2(-20, 50), pivot: new Vector2(0.5f, 0));
            // Moving only the right anchor makes the bar stretch. Its width delta of -20 then
            // means 20 less than the screen, 10 free on each side, while the height stays 50.
            Bar.AnchorMax = new Vector2(1, 0);
            Panel = ui.Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(400, 300));
            Fill = ui.Rect(Panel.Node, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(-40, -40));
            // The anchors now span the whole panel, so a delta of -40 turns 400 by 300 into 360 by
            // 260.
            Fill.AnchorMax = Vector2.One;
        }

        public RectTransform Back { get; }
        public RectTransform Corner { get; }
        public RectTransform Bar { get; }
        public RectTransform Panel { get; }
        public RectTransform Fill { get; }

        /// <summary>
        /// Expected values are written in terms of the screen size, so the same check serves after
        /// every resize. Corner, for example, has its top right pivot at (w - 10, h - 10) and size
        /// 80 by 40, so its lower left corner is (w - 90, h - 50).
        /// </summary>
        public void Check(float w, float h)
        {
            Near(new Vector2(43.6f, h - 30f), Xy(Back.Node.Position));
            Near(new Rect(23.6f, h - 50f, 40, 40), Back.WorldRect);
            Near(new Rect(w - 90f, h - 50f, 80, 40), Corner.WorldRect);
            Near(new Rect(10f, 0f, w - 20f, 50f), Bar.WorldRect);
            Near(new Vector2(w - 20f, 50f), Bar.Size);
            Near(new Rect(w / 2 - 200f, h / 2 - 130f, 400, 300), Panel.WorldRect);
            Near(new Rect(w / 2 - 180f, h / 2 - 110f, 360, 260), Fill.WorldRect);
            // Rect is measured from the rectangle's own pivot, here its centre, so it does not
            // depend on the screen size, unlike WorldRect.
            Near(new Rect(-180f, -130f, 360, 260), Fill.Rect);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Anchors_place_rectangles_on_the_screen(int w, int h)
    {
        var ui = new UiFixture(w, h);
        var layout = new Layout(ui);
        ui.Host.Step();
        layout.Check(w, h);
    }

    [Fact]
    public void A_resize_lays_everything_out_again_at_once()
    {
        var ui = new UiFixture(1280, 720);
        var layout = new Layout(ui);
        ui.Host.Step();
        // No step runs before the check, so the resize itself must bring positions up to date. The
        // step after it shows that a normal frame does not undo them.
        ui.Game.Screen.SetSize(1024, 768);
        layout.Check(1024, 768);
        ui.Host.Step();
        layout.Check(1024, 768);
        ui.Game.Screen.SetSize(720, 1280);
        layout.Check(720, 1280);
    }

    private sealed class Slide : Component
    {
        public Vector3 Target;
        public float Speed;
        /// <summary>
        /// MoveTowards stops at the target without overshooting, so the node rests there while the
        /// component keeps running.
        /// </summary>
        protected internal override void Update() => Node.Position = MathUtil.MoveTowards(Node.Position, Target, Speed * Time.DeltaTime);
    }

    /// <summary>
    /// The layout starts the node at y -100 and Slide moves it 220 up. If layout restored the
    /// authored position each frame, the node would never arrive.
    /// </summary>
    [Fact]
    public void A_node_moved_by_code_stays_where_the_code_put_it()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas().Node;
        var ok = ui.Button(canvas, "OK", new Vector2(1100, -100), new Vector2(160, 80)); // parked below the screen
        ui.Host.Step();
        Near(new Vector2(1100, -100), Xy(ok.Node.Position));

        Slide slide;
        using (ui.Host.Enter())
        {
            slide = ok.Node.AddComponent<Slide>();
            slide.Target = new Vector3(1100, 120, 0);
            slide.Speed = 720; // the screen height per second
        }
        ui.Host.StepUntil(() => ok.Node.Position.Y >= 120f, 120);
        // Extra frames after arrival would show layout pulling the node back.
        ui.Host.Step(5);
        Near(new Vector2(1100, 120), Xy(ok.Node.Position));
        var rt = ok.Node.GetComponent<RectTransform>()!;
        // The anchor is the screen centre (640, 360), so (1100, 120) reads back as (460, -240).
        Near(new Vector2(460, -240), rt.AnchoredPosition);

        // It accepts presses where it is now.
        ui.Host.Tap(new Vector2(1100, 120));
        Assert.Equal(1, ok.Clicks);

        // A resize keeps the code's offset from the anchor; writing the anchored position moves the node.
        slide.Enabled = false;
        // Slide had to be switched off first, or it would pull the node back to its old target.
        // The new centre is (512, 384), and the offset from it stays the same.
        ui.Game.Screen.SetSize(1024, 768);
        Near(new Vector2(512 + 460, 384 - 240), Xy(ok.Node.Position));
        rt.AnchoredPosition = Vector2.Zero;
        ui.Host.Step();
        Near(new Vector2(512, 384), Xy(ok.Node.Position));
    }

    /// <summary>
    /// As an iterator, this does its single write when the routine is advanced, not when Park is
    /// called.
    /// </summary>
    private static IEnumerator Park(Node node, Vector3 where)
    {
        node.Position = where;
        yield break;
    }

    [Fact]
    public void A_placement_made_by_a_routine_or_a_reparent_is_kept()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas().Node;
        var rest = ui.Rect(canvas, "Rest", new Vector2(1, 0), new Vector2(-100, 80), new Vector2(10, 10));
        var ok = ui.Button(canvas, "OK", new Vector2(640, 360), new Vector2(160, 80));
        var panel = ui.Rect(canvas, "Panel", new Vector2(0, 0), new Vector2(300, 300), new Vector2(200, 200));
        ui.Host.Step();

        ok.Button.StartRoutine(Park(ok.Node, rest.Node.Position));
        ui.Host.Step(3);
        // Rest is anchored at the bottom right, so its position is (1280 - 100, 80).
        Near(new Vector2(1180, 80), Xy(ok.Node.Position));

        ok.Node.SetParent(panel.Node);
        ui.Host.Step(3);
        Near(new Vector2(1180, 80), Xy(ok.Node.Position));
        // The node stays put on screen while its offset is now measured from the panel's centre at
        // (300, 300): 1180 - 300 and 80 - 300.
        Near(new Vector2(880, -220), ok.Node.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void A_graphic_added_to_a_node_already_placed_keeps_that_place()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas().Node;
        Node label;
        using (ui.Host.Enter())
        {
            label = new Node("Label", canvas) { Position = new Vector3(100, 200, 0) };
            // Adding Text brings a RectTransform along, which must take over the position the node
            // already has instead of resetting it. With its centre at (100, 200), a 120 by 30
            // rectangle starts at (40, 185).
            label.AddComponent<Text>().RectTransform.SizeDelta = new Vector2(120, 30);
        }
        ui.Host.Step(2);
        Near(new Vector2(100, 200), Xy(label.Position));
        Near(new Rect(40, 185, 120, 30), label.GetComponent<RectTransform>()!.WorldRect);
    }

    /// <summary>
    /// With a reference size of zero the scale factor applies as given. Otherwise the scale comes
    /// from screen size over reference size. In the last row the ratios are 1 and 0.5, and blending
    /// halfway gives the square root of their product, about 0.7071, not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 2f)]
    [InlineData(1f, 640f, 360f, 2f)]  // the screen is twice the design size
    [InlineData(1f, 1280f, 1440f, 0.70710677f)] // width ×1, height ×½, blended halfway
    public void A_scaled_canvas_still_puts_its_nodes_at_screen_pixels(float scaleFactor, float refW, float refH, float expectedScale)
    {
        var ui = new UiFixture(1280, 720);
        var canvas = ui.Canvas();
        canvas.ScaleFactor = scaleFactor;
        canvas.ReferenceWidth = refW;
        canvas.ReferenceHeight = refH;
        canvas.MatchWidthOrHeight = 0.5f;
        var back = ui.Rect(canvas.Node, "Back", new Vector2(0, 1), new Vector2(40, -30), new Vector2(40, 40));
        ui.Host.Step();

        Assert.Equal(expectedScale, canvas.Scale, 4);
        Near(new Vector2(640, 360), Xy(canvas.Node.Position));
        // Offsets and sizes are multiplied by the scale, but the anchor stays at the screen's top
        // left corner. At scale 2 the node lies at (80, 660).
        Near(new Vector2(40 * expectedScale, 720 - 30 * expectedScale), Xy(back.Node.Position));
        Near(new Vector2(40 * expectedScale, 40 * expectedScale), back.WorldRect.Size);
    }

    [Fact]
    public void A_rectangle_added_later_replaces_the_one_a_graphic_brought_and_copies_keep_the_layout()
    {
        var ui = new UiFixture();
        Node template;
        using (ui.Host.Enter())
        {
            // What a loader does: the graphic first, then the authored rectangle and its fields.
            template = new Node("BackButton");
            template.AddComponent<Canvas>();
            var button = new Node("Button", template);
            button.AddComponent<Image>();
            // Image has already brought a RectTransform, so this call must replace it: a second
            // one would leave the graphic and the authored fields on different rectangles.
            var rt = (RectTransform)button.AddComponent(typeof(RectTransform));
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(43.6f, -30);
            rt.SizeDelta = new Vector2(40, 40);
            Assert.Single(button.GetComponents<RectTransform>());
            ui.Game.MakeTemplate(template);
        }

        var copy = ui.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        ui.Host.Step();
        var child = copy.GetChild(0);
        Assert.Single(child.GetComponents<RectTransform>());
        // The copy is laid out from the copied anchor and offset: 720 - 30 gives y 690.
        Near(new Vector2(43.6f, 690), Xy(child.Position));
        Near(new Vector2(40, 40), child.GetComponent<Image>()!.RectTransform.Size);
    }

    /// <summary>
    /// SetSize has to subtract the span of the anchors. Half the width and the full height are 640
    /// by 720, so a size of 100 by 100 needs a delta of (-540, -620).
    /// </summary>
    [Fact]
    public void Set_size_and_a_rectangle_outside_any_canvas_are_absorbed()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas().Node;
        var stretch = ui.Rect(canvas, "Stretch", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        stretch.AnchorMax = new Vector2(0.5f, 1f);
        stretch.SetSize(new Vector2(100, 100));
        Near(new Vector2(-540, -620), stretch.SizeDelta);
        Near(new Vector2(100, 100), stretch.Size);

        using (ui.Host.Enter())
        {
            var loose = new Node("Loose").AddComponent<Text>();
            // With no canvas above it there is no parent rectangle to stretch in, and the size is
            // the default 100 by 100. The step afterwards must log no error for it.
            Assert.Equal(new Vector2(100, 100), loose.RectTransform.Size);
        }
        ui.Host.Step();
        Assert.Empty(ui.Host.Errors);
    }
}
