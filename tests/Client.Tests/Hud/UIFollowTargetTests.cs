/*
 * Checks how followers place elements over world targets, hide labels outside a cube around a
 * centre, and remove themselves after losing their target. The tests that need motion build
 * targets and followers with the helpers, then call Frame, which moves a hand-driven real time on
 * and steps the engine loop once; the outcome is read from the transforms afterwards. Followers
 * influence one another through static state, so it is reset before the first follower exists and
 * again on disposal. The two design plane theories need no frames and call the static mapping
 * directly.
 */
using System.Numerics;
using Client.UI.Pooling;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Hud;

/// <summary>A world camera at the origin looking along +Z over 1920 x 1080, followers stepped by frames.</summary>
public sealed class UIFollowTargetTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly Func<float> _savedNow = UIRealTime.Now;
    private readonly Camera _camera;
    /// <summary>
    /// Starts at 1, so the first default Frame runs at 1.1; the times noted in the tests below
    /// count from here.
    /// </summary>
    private float _now = 1f;

    /// <summary>
    /// The screen size, the time source and the shared state are set before a follower exists.
    /// Follow passes no camera, so the tag is what marks this one as the world camera.
    /// </summary>
    public UIFollowTargetTests()
    {
        _loop = new EngineLoop(_clock);
        Screen.SetMetrics(1920, 1080, 0);
        UIRealTime.Now = () => _now;
        UIFollowTarget.ResetShared();
        _camera = MakeCamera("world");
        _camera.SceneObject.Tag = "MainCamera";
    }

    /// <summary>
    /// The time source and the follower settings are static and would otherwise leak into the next
    /// test, with UIRealTime.Now still reading this instance's field.
    /// </summary>
    public void Dispose()
    {
        UIRealTime.Now = _savedNow;
        UIFollowTarget.ResetShared();
    }

    private static Camera MakeCamera(string name, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    private static Transform Target(Vector3 at)
    {
        var o = new SceneObject("target");
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// A negative range picks the overload without one, which makes a plain follower. Zero or more
    /// goes to the overload that makes this follower the centre of the visible cube, with the range
    /// as its half-edge.
    /// </summary>
    private static UIFollowTarget Follow(Transform target, bool screen = true, int range = -1)
    {
        var element = new SceneObject("element");
        if (range < 0) UIFollowTarget.Create(element.Transform, target, screen);
        else UIFollowTarget.Create(element.Transform, target, screen, range);
        return element.GetComponent<UIFollowTarget>()!;
    }

    /// <summary>
    /// Real time moves before the step, so followers see the new time within the same frame. One
    /// call is one update however many seconds it spans, which lets a test tell per-frame steps
    /// from timed ones.
    /// </summary>
    private void Frame(float seconds = 0.1f)
    {
        _now += seconds;
        _loop.Step(seconds);
    }

    /// <summary>
    /// The design is 1280 x 720 and the smaller of the two ratios is the scale. For 1024 x 768 that
    /// is min(0.8, 1.067) = 0.8, so the height becomes 768 / 0.8 = 960 and the corner lies at half
    /// of it, 480. For 2400 x 1080 it is 1.5, which gives a width of 1600 and a corner at 800.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 640f, 360f)]
    [InlineData(1024, 768, 640f, 480f)]
    [InlineData(2400, 1080, 800f, 360f)]
    public void Device_corner_maps_to_the_design_plane_keeping_the_shorter_side(int width, int height, float x, float y)
    {
        Vector3 corner = UIFollowTarget.DesignPlane(1f, 1f, width, height);
        Assert.Equal(x, corner.X, 3);
        Assert.Equal(y, corner.Y, 3);
        Assert.Equal(0f, corner.Z);
    }

    /// <summary>
    /// A canvas scale above zero divides the screen directly: 640 x 360 at 0.8 is a plane of 800 x
    /// 450, so its corner is (400, 225). The design's own ratio would have been 0.5 there.
    /// </summary>
    [Theory]
    // No canvas, or one at the design's own scale: the design plane as it stands.
    [InlineData(1920, 1080, 0f, 640f, 360f)]
    [InlineData(1920, 1080, 1.5f, 640f, 360f)]
    [InlineData(1024, 768, 0.8f, 640f, 480f)]
    // A small window whose canvas keeps the least readable scale: its plane is the screen over that scale.
    [InlineData(640, 360, 0.8f, 400f, 225f)]
    [InlineData(480, 640, 0.8f, 300f, 400f)]
    public void The_design_plane_is_the_canvas_its_scale_makes(int width, int height, float canvasScale, float x, float y)
    {
        Vector3 corner = UIFollowTarget.DesignPlane(1f, 1f, width, height, canvasScale);
        Assert.Equal(x, corner.X, 3);
        Assert.Equal(y, corner.Y, 3);
    }

    [Fact]
    public void Under_a_small_windows_canvas_the_element_stands_over_its_target_and_a_resize_places_it_again()
    {
        var canvasObject = new SceneObject("canvas");
        Engine.UI.Canvas canvas = canvasObject.AddComponent<Engine.UI.Canvas>();
        canvas.scaleFactor = 1.5f;
        // Half the view's width at depth 10, for a vertical field of view of 60 degrees at 16:9:
        // 10 * tan 30° * 1.778, about 10.26. Half of that is a quarter of the whole width from the
        // middle.
        float halfWidth = 10f * MathF.Tan(30f * MathF.PI / 180f) * (1920f / 1080f);
        Transform target = Target(new Vector3(halfWidth * 0.5f, 0f, 10f));
        UIFollowTarget f = Follow(target);
        f.Transform.SetParent(canvasObject.Transform, false);
        Frame();
        // A quarter of the width right of the middle: 480 pixels, 320 canvas units at 1.5.
        Assert.Equal(320f, f.Transform.LocalPosition.X, 2);

        // The same target in a window a third as wide whose canvas keeps 0.8: still 160 pixels right.
        Screen.SetMetrics(640, 360, 0);
        // Both windows are 16:9 and the target has not moved, so its projected point is the same
        // as before. Only the changed screen and canvas scale can cause this new placement, to 160
        // / 0.8 = 200.
        canvas.scaleFactor = 0.8f;
        Frame();
        Assert.Equal(160f / 0.8f, f.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Screen_mode_follows_the_projection_and_parks_a_target_behind_the_camera()
    {
        Transform target = Target(new Vector3(0f, 0f, 10f));
        UIFollowTarget f = Follow(target);
        Frame();
        Assert.Equal(Vector3.Zero, f.Transform.LocalPosition);

        // Right edge of the view at this depth.
        float halfWidth = 10f * MathF.Tan(30f * MathF.PI / 180f) * (1920f / 1080f);
        target.Position = new Vector3(halfWidth * 0.5f, 0f, 10f);
        Frame();
        Assert.Equal(640f * 0.5f, f.Transform.LocalPosition.X, 2);

        // Behind the camera a projected point would be mirrored back into view, so the element
        // goes to a fixed place a whole design size left of and below the middle, outside the 640
        // x 360 half extents.
        target.Position = new Vector3(0f, 0f, -5f);
        Frame();
        Assert.Equal(new Vector3(-1280f, -720f, 0f), f.Transform.LocalPosition);
    }

    [Fact]
    public void An_unchanged_projection_writes_nothing()
    {
        Transform target = Target(new Vector3(1f, 1f, 10f));
        UIFollowTarget f = Follow(target);
        Frame();
        // A marker the follower would overwrite if it wrote its position on each frame; its
        // survival shows that the write is skipped while the projected point stays the same.
        f.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        Frame();
        Assert.Equal(new Vector3(5f, 5f, 5f), f.Transform.LocalPosition);
    }

    /// <summary>
    /// Seen from the other camera, 100 units to the right, the target would be far off the middle.
    /// The second follower still lands on zero because it reuses the matrices the first one set in
    /// that frame, so its own camera has no say.
    /// </summary>
    [Fact]
    public void The_first_follower_of_a_frame_sets_the_matrices_for_all()
    {
        Camera other = MakeCamera("other", new Vector3(100f, 0f, 0f));
        Transform target = Target(new Vector3(0f, 0f, 10f));
        UIFollowTarget first = Follow(target);
        UIFollowTarget second = Follow(target);
        second.SetGameCamera(other);
        Frame();
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);
    }

    [Fact]
    public void World_mode_places_the_element_in_the_ui_camera_world()
    {
        // A UI camera that sees like the world camera maps every point onto itself.
        Camera ui = MakeCamera("ui");
        Transform target = Target(new Vector3(1f, 2f, 10f));
        UIFollowTarget f = Follow(target, screen: false);
        f.uiCamera = ui;
        Frame();
        Assert.Equal(1f, f.Transform.Position.X, 3);
        Assert.Equal(2f, f.Transform.Position.Y, 3);
        Assert.Equal(10f, f.Transform.Position.Z, 2);
    }

    // Centre at the origin with half-edge 10; the default margin is 2.
    [Theory]
    [InlineData(true, 10f, false)]   // on the face: inside, shown again
    [InlineData(true, 11f, true)]    // hidden and outside: stays hidden
    [InlineData(false, 12f, false)]  // shown in the band: stays shown
    [InlineData(false, 12.01f, true)] // shown beyond the band: hidden
    public void The_visible_cube_hides_and_shows_by_distance(bool startHidden, float dx, bool hiddenAfter)
    {
        // The centre has to exist before Labelled runs, since that helper expects its label to be
        // hidden by the cube after a single frame.
        UIFollowTarget centre = Follow(Target(new Vector3(0f, 0f, 10f)), range: 10);
        (UIFollowTarget f, SceneObject shown) = Labelled();
        // The label's local Z carries its state, -2001 for hidden and 0 for shown, so writing it
        // here sets up either start. The gap between showing at 10 and hiding beyond 10 + 2 keeps
        // a label near the face from flickering.
        shown.Transform.LocalPosition = new Vector3(0f, 0f, startHidden ? -2001f : 0f);
        f.target!.Position = new Vector3(dx, 0f, 10f);
        Frame();
        Assert.Equal(hiddenAfter ? -2001f : 0f, shown.Transform.LocalPosition.Z);
        // A label that comes back starts small, at a tenth of its size, and grows from there on
        // later frames.
        if (startHidden && !hiddenAfter) Assert.Equal(new Vector3(0.1f, 0.1f, 1f), shown.Transform.LocalScale);
        Assert.True(centre.IsActiveAndEnabled);
    }

    /// <summary>A started follower far outside the cube whose label is hidden.</summary>
    private (UIFollowTarget, SceneObject) Labelled()
    {
        var shown = new SceneObject("label");
        UIFollowTarget f = Follow(Target(new Vector3(100f, 0f, 10f)));
        shown.Transform.SetParent(f.Transform, false);
        f.SetControlShow(shown);
        Frame();
        Assert.Equal(-2001f, shown.Transform.LocalPosition.Z);
        return (f, shown);
    }

    [Fact]
    public void Grow_in_squares_its_progress_and_stops_at_full_size()
    {
        // The margin of 0 is not positive and so leaves the default of 2 in place; only the speed
        // changes.
        UIFollowTarget.ChangeShowScaleSpeed(0.25f, 0f);
        Follow(Target(new Vector3(0f, 0f, 10f)), range: 10);
        (UIFollowTarget f, SceneObject shown) = Labelled();
        f.target!.Position = new Vector3(1f, 0f, 10f);
        Frame(); // shown at 0.1
        Frame();
        // Progress went from 0.1 to 0.1 + 0.25 = 0.35 in one frame of 0.1 seconds, so the speed is
        // added per frame and not scaled by time. The label's scale is the square, 0.1225.
        Assert.Equal(0.35f * 0.35f, shown.Transform.LocalScale.X, 5);
        // Progress runs 0.6, 0.85 and then 1.1, which is held at 1; the remaining frames show that
        // it stays there.
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(new Vector3(1f, 1f, 1f), shown.Transform.LocalScale);
        Assert.Equal(1f, f.showScale);
    }

    [Theory]
    [InlineData(0f, 5f, 0.1f, 5f)]
    [InlineData(0.2f, -1f, 0.2f, 2f)]
    public void Change_show_scale_speed_keeps_what_is_not_positive(float speed, float margin, float expectSpeed, float expectMargin)
    {
        UIFollowTarget.ChangeShowScaleSpeed(speed, margin);
        Assert.Equal(expectSpeed, UIFollowTarget.showScaleSpeed);
        Assert.Equal(expectMargin, UIFollowTarget.hideMargin);
    }

    /// <summary>
    /// Passing true is what freezes the follower, and false lets it run again. While frozen it does
    /// not notice the lost target either, so ten seconds go by without removal. The grace time
    /// counts from the frame that notices the loss, which is why two frames are needed after the
    /// release.
    /// </summary>
    [Fact]
    public void Set_visible_freezes_movement_and_the_lost_target_removal()
    {
        Transform target = Target(new Vector3(0f, 0f, 10f));
        UIFollowTarget f = Follow(target);
        Frame();
        f.SetVisible(true);
        target.Position = new Vector3(3f, 0f, 10f);
        Frame();
        Assert.Equal(Vector3.Zero, f.Transform.LocalPosition);
        EngineObject.DestroyImmediate(target.SceneObject);
        Frame(5f);
        Frame(5f);
        Assert.True(f.IsAlive());
        f.SetVisible(false);
        Frame(); // loss noticed
        Frame(); // grace time 0 has passed
        Assert.False(f.SceneObject.IsAlive());
    }

    [Fact]
    public void A_new_target_is_timed_from_its_own_loss()
    {
        Transform first = Target(new Vector3(0f, 0f, 10f));
        UIFollowTarget f = Follow(first);
        // Timed from the first loss at 1.2 the follower would go after 6.2; timed from the second
        // at 3.4 it lasts until 8.4. The checks at 7.4 and 9.4 tell the two apart.
        f.lostTargetTimeout = 5f;
        Frame();
        f.clearTarget();
        Frame(); // first loss at 1.2
        Frame(2f);
        Transform second = Target(new Vector3(0f, 0f, 10f));
        // Create on an element that already has a follower gives that same follower the new
        // target, so f stays valid.
        UIFollowTarget.Create(f.Transform, second, true);
        Frame();
        EngineObject.DestroyImmediate(second.SceneObject);
        Frame(); // second loss at 3.4
        Frame(4f); // 7.4: more than 5 s after the first loss, less after the second
        Assert.True(f.SceneObject.IsAlive());
        Frame(2f);
        Assert.False(f.SceneObject.IsAlive());
    }

    [Fact]
    public void Starting_without_a_target_disables_the_follower()
    {
        var errors = new List<string>();
        void Capture(string text)
        {
            if (text.Contains(UIFollowTarget.MissingTargetText, StringComparison.Ordinal)) errors.Add(text);
        }
        Client.Diagnostics.VuskLog.MessageLogged += Capture;
        try
        {
            var element = new SceneObject("element");
            // Adding the component directly bypasses Create, so the follower reaches its first
            // frame with no target.
            UIFollowTarget f = element.AddComponent<UIFollowTarget>();
            Frame();
            Assert.False(f.Enabled);
            Assert.Single(errors);
        }
        finally
        {
            // The log event is static, so the handler must come off even when an assertion throws.
            Client.Diagnostics.VuskLog.MessageLogged -= Capture;
        }
    }

    [Fact]
    public void Create_without_an_element_or_target_does_nothing()
    {
        var element = new SceneObject("element");
        UIFollowTarget.Create(element.Transform, null);
        UIFollowTarget.Create(null, element.Transform, true, 3);
        Assert.Null(element.GetComponent<UIFollowTarget>());
    }
}
