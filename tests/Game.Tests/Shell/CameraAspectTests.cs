/*
 * Tests the component that sets the camera's orthographic size from the screen's shape and then
 * stretches a background to match. Rig creates the host, camera, background and component but runs
 * no frame, so a test can set the component's fields first; Start then steps once, and the fitting
 * happens in that step. Tests read Size and the background's LocalScale afterwards. On a device
 * the fit is made once per scene, in the editor again as frames pass.
 */
using System.Numerics;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

public class CameraAspectTests
{
    private sealed class Rig
    {
        public Rig(int width, int height, RuntimePlatform platform = RuntimePlatform.IPhonePlayer, bool withCamera = true)
        {
            Host = new HeadlessHost(new GameOptions { Platform = platform, ScreenWidth = width, ScreenHeight = height });
            // The nodes below are created without naming a game, so the host has to be entered
            // while they are built.
            using var scope = Host.Enter();
            if (withCamera)
            {
                var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
                Camera = cam.AddComponent<Camera>();
                Camera.OrthographicSize = 5f;
            }
            Background = new Node("Background");
            Fit = new Node("Camera Fit").AddComponent<CameraAspect>();
            Fit.background = Background;
        }

        public HeadlessHost Host { get; }
        public Camera? Camera { get; }
        public Node Background { get; }
        public CameraAspect Fit { get; }
        /// <summary>
        /// Throws when the rig was built without a camera; the test for that case reads only the
        /// background.
        /// </summary>
        public float Size => Camera!.OrthographicSize;

        public Rig Start()
        {
            Host.Step();
            return this;
        }
    }

    /// <summary>
    /// Size times aspect stays 20 for a design width of 2300: 10 at 2:1 and 15 at 4:3. The first
    /// two rows differ in pixels but not in shape, and so give the same size.
    /// </summary>
    [Theory]
    [InlineData(1440, 720, 10f)]
    [InlineData(2000, 1000, 10f)]
    [InlineData(1024, 768, 15f)]
    public void By_width_the_design_width_sets_the_size(int w, int h, float expected)
    {
        var rig = new Rig(w, h);
        rig.Fit.cameraScale = CameraAspect.CamScale.ByX;
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        rig.Start();
        Assert.Equal(expected, rig.Size, 4);
    }

    /// <summary>
    /// At aspect 0.5 the size grows in step with targetY: 230 gives 4 and 402.5 gives 7. hightY is
    /// only a ceiling, so the second row stays at 4 and isn't raised to 5.
    /// </summary>
    [Theory]
    [InlineData(402.5f, true, 5f)]   // the rule gives 7, capped at hightY
    [InlineData(230f, true, 4f)]     // the rule gives 4, under the cap
    [InlineData(402.5f, false, 7f)]  // no cap without breakCondition
    public void By_height_the_size_is_capped_at_hightY_only_with_breakCondition(float targetY, bool breakCondition, float expected)
    {
        var rig = new Rig(720, 1440); // a narrow screen, a = 0.5
        rig.Fit.cameraScale = CameraAspect.CamScale.ByY;
        rig.Fit.targetAspect = new Vector2(0f, targetY);
        rig.Fit.hightY = 5f;
        rig.Fit.breakCondition = breakCondition;
        rig.Start();
        Assert.Equal(expected, rig.Size, 4);
    }

    /// <summary>
    /// The sizes being weighed are those of the width and height rules for the same screen: 10 and
    /// 5 at aspect 2, 40 and 20 at 0.5. Weights clamped to 0..1 would turn the first row into (1 *
    /// 10 + 0 * 5) / 2 = 5 instead of 7.5.
    /// </summary>
    [Theory]
    [InlineData(1440, 720, 7.5f)]  // a = 2: (2 * 10 + (1 - 2) * 5) / 2, the height weight negative on landscape
    [InlineData(720, 1440, 15f)]   // a = 0.5: (0.5 * 40 + 0.5 * 20) / 2
    public void By_both_the_weights_are_the_aspect_and_one_minus_it_unclamped(int w, int h, float expected)
    {
        var rig = new Rig(w, h);
        rig.Fit.cameraScale = CameraAspect.CamScale.ByBoth;
        rig.Fit.targetAspect = new Vector2(2300f, 1150f);
        rig.Fit.hightY = 2f;
        rig.Start();
        Assert.Equal(expected, rig.Size, 4);
    }

    [Fact]
    public void An_unknown_rule_leaves_the_size_but_still_scales_the_background()
    {
        var rig = new Rig(1440, 720);
        // A value outside the enum matches no sizing rule, so the camera keeps 5 and the
        // background is scaled by 5 / 4 = 1.25.
        rig.Fit.cameraScale = (CameraAspect.CamScale)7;
        rig.Fit.targetX = 4f;
        rig.Fit.cameraRespons = CameraAspect.CameraRespons.ScaleY;
        rig.Start();
        Assert.Equal(5f, rig.Size);
        Assert.Equal(new Vector3(1f, 1.25f, 1f), rig.Background.LocalScale);
    }

    // Camera size 10 (ByX 2300 on 2:1) or 15 (on 4:3); b = size / targetX.
    [Theory]
    [InlineData(1440, 720, 8f, CameraAspect.CameraRespons.ScaleX, 0f, 1f, 0f, 1.25f, 1f)]
    [InlineData(1440, 720, 8f, CameraAspect.CameraRespons.ScaleY, 0f, 1f, 0f, 1f, 1.25f)]
    [InlineData(1440, 720, 8f, CameraAspect.CameraRespons.ScaleBoth, 0f, 1.2f, 0f, 1.5f, 1.25f)]
    [InlineData(1024, 768, 10f, CameraAspect.CameraRespons.ScaleBoth, 1f, 1.2f, 0f, 1f, 1.5f)]
    [InlineData(1024, 768, 10f, CameraAspect.CameraRespons.ScaleX, 0f, 1f, 0f, 1.5f, 1f)]
    [InlineData(1024, 768, 10f, CameraAspect.CameraRespons.ScaleX, 0f, 1f, 1.3f, 1.3f, 1f)]
    [InlineData(1024, 768, 10f, CameraAspect.CameraRespons.ScaleBoth, 0f, 1.2f, 1.3f, 1.56f, 1.3f)]
    public void The_background_stretches_by_camera_size_over_targetX(int w, int h, float targetX, CameraAspect.CameraRespons respons,
        float xMax, float xScale, float maxScale, float expectedX, float expectedY)
    {
        // The factor b is first held to maxScale, then multiplied by xScale for X under ScaleBoth,
        // and X is last held to XmaxScale; 0 switches either limit off. With b = 1.5, maxScale 1.3
        // and xScale 1.2 give 1.3 * 1.2 = 1.56, while XmaxScale 1 cuts 1.5 * 1.2 = 1.8 down to 1.
        var rig = new Rig(w, h);
        rig.Fit.cameraScale = CameraAspect.CamScale.ByX;
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        rig.Fit.targetX = targetX;
        rig.Fit.cameraRespons = respons;
        rig.Fit.XmaxScale = xMax;
        rig.Fit.xScale = xScale;
        rig.Fit.maxScale = maxScale;
        rig.Start();
        var s = rig.Background.LocalScale;
        Assert.Equal(expectedX, s.X, 4);
        Assert.Equal(expectedY, s.Y, 4);
        Assert.Equal(1f, s.Z);
    }

    [Fact]
    public void Without_a_background_only_the_camera_is_fitted()
    {
        var rig = new Rig(1440, 720);
        rig.Fit.background = null;
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        rig.Fit.targetX = 8f;
        rig.Start();
        Assert.Equal(10f, rig.Size, 4);
        Assert.Equal(Vector3.One, rig.Background.LocalScale);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Without_a_main_camera_nothing_changes_and_nothing_fails()
    {
        var rig = new Rig(1440, 720, withCamera: false);
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        rig.Fit.targetX = 8f;
        rig.Start();
        rig.Host.Step(3);
        Assert.Equal(Vector3.One, rig.Background.LocalScale);
        Assert.Empty(rig.Host.Errors);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void On_a_device_the_fitting_happens_once_per_scene(RuntimePlatform platform)
    {
        var rig = new Rig(1440, 720, platform);
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        rig.Fit.targetX = 8f;
        rig.Start();
        Assert.Equal(10f, rig.Size, 4);

        // The new 4:3 shape would ask for size 15; staying at 10 over three frames shows that the
        // fit isn't repeated.
        rig.Host.Game.Screen.SetSize(1024, 768);
        rig.Host.Step(3);
        Assert.Equal(10f, rig.Size, 4);
        Assert.Equal(1.25f, rig.Background.LocalScale.X, 4);

        // The next scene fits itself again, for the screen as it is then.
        rig.Host.Game.Scenes.LoadFromCode("next", _ =>
        {
            new Node("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            new Node("Camera Fit").AddComponent<CameraAspect>().targetAspect = new Vector2(2300f, 0f);
        });
        rig.Host.Step(2);
        Assert.Equal(15f, rig.Host.Game.MainCamera!.OrthographicSize, 4);
    }

    [Fact]
    public void In_the_authoring_editor_the_fitting_follows_the_screen_every_frame()
    {
        var rig = new Rig(1440, 720, RuntimePlatform.OSXEditor);
        rig.Fit.targetAspect = new Vector2(2300f, 0f);
        // The factor is 10 / 10 = 1 on the first shape and 15 / 10 = 1.5 on the second, so the
        // stretch seen at the end comes from the second fit.
        rig.Fit.targetX = 10f;
        rig.Start();
        Assert.Equal(10f, rig.Size, 4);

        rig.Host.Game.Screen.SetSize(1024, 768);
        rig.Host.Step();
        Assert.Equal(15f, rig.Size, 4);
        Assert.Equal(1.5f, rig.Background.LocalScale.X, 4);
    }
}
