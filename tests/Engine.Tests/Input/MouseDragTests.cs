/*
 * Checks that mouse presses reach the behaviour on the collider under the pointer, and that
 * CameraFollow places its camera. The tests build cameras and boxes with the helpers, then call
 * Frame, which sets pointer and button on the manual device and steps the loop once. Each box
 * carries a Probe that lists the callbacks it gets in order, so the tests compare whole sequences
 * of down, drag and up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using InputApi = Engine.Input.Input;

namespace Engine.Tests.Input;

public class MouseDragTests : EngineTest
{
    private readonly ManualInputSource _device = new();

    public MouseDragTests() => Loop.InputSource = _device;

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Steps = [];
        protected internal override void OnMouseDown() => Steps.Add("down");
        /// <summary>
        /// The axes are read inside the callback, so the text holds the pointer movement of that
        /// same frame.
        /// </summary>
        protected internal override void OnMouseDrag() => Steps.Add($"drag {InputApi.GetAxis("Mouse X"):0.#} {InputApi.GetAxis("Mouse Y"):0.#}");
        protected internal override void OnMouseUp() => Steps.Add("up");
    }

    /// <summary>
    /// The default mask of -1 has all bits set and so takes in each layer.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, Rect viewport, int mask = -1)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.Rect = viewport;
        cam.CullingMask = mask;
        return cam;
    }

    private static Probe Box(string name, Vector3 at, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        return obj.AddComponent<Probe>();
    }

    private void Frame(Vector2 pointer, bool held)
    {
        _device.MousePosition = pointer;
        _device.SetMouseButton(0, held);
        Loop.Step(0.1f);
    }

    [Fact]
    public void A_press_over_a_collider_drags_that_object_until_let_go_wherever_the_pointer_goes()
    {
        MakeCamera("main", 0f, new Rect(0f, 0f, 1f, 1f));
        Probe box = Box("box", new Vector3(0f, 0f, 10f));
        Vector2 centre = new(640f, 360f);

        // A frame with the button up puts the pointer in place first, so the press that follows is
        // a change of button alone.
        Frame(centre, false);
        Frame(centre, true);
        Frame(centre + new Vector2(30f, -10f), true);
        // Far off the collider: the drag still belongs to the object pressed.
        Frame(new Vector2(5f, 5f), true);
        Frame(new Vector2(5f, 5f), false);
        Frame(centre, false);

        // The axes give a tenth of the pixels moved: (30, -10) becomes 3 and -1. From (670, 350)
        // to (5, 5) is (-665, -345), hence -66.5 and -34.5. The frames of the press and the
        // release bring no drag.
        Assert.Equal(["down", "drag 3 -1", "drag -66.5 -34.5", "up"], box.Steps);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_down_and_an_up_on_the_object()
    {
        MakeCamera("main", 0f, new Rect(0f, 0f, 1f, 1f));
        Probe box = Box("box", new Vector3(0f, 0f, 10f));
        Vector2 centre = new(640f, 360f);

        Frame(centre, false);
        // Frame then sets the button to up before the step, yet the tap is still reported.
        _device.Tap(KeyCode.Mouse0);
        Frame(centre, false);
        Frame(centre, false);

        Assert.Equal(["down", "up"], box.Steps);
    }

    [Theory]
    [InlineData(false, true, "back")]  // the front camera's viewport misses the pointer
    [InlineData(true, false, "back")]  // the front camera's mask lacks the layer
    [InlineData(true, true, "front")]
    public void The_pick_comes_from_the_front_camera_holding_the_pointer_with_the_layer_in_its_mask(bool frontHoldsPointer, bool frontSeesLayer, string expected)
    {
        MakeCamera("back", 0f, new Rect(0f, 0f, 1f, 1f));
        // The larger depth puts this camera in front. The narrow viewport starts at 0.6 of the
        // width, right of the pointer in the middle, and the mask ~(1 << 3) leaves out just layer
        // 3, where both boxes are.
        Camera front = MakeCamera("front", 5f, frontHoldsPointer ? new Rect(0f, 0f, 1f, 1f) : new Rect(0.6f, 0f, 0.4f, 1f), frontSeesLayer ? -1 : ~(1 << 3));
        // The cameras stand 100 units apart with a box ahead of each, so the box that gets the
        // press tells which camera made the pick.
        front.Transform.Position = new Vector3(100f, 0f, 0f);
        Probe back = Box("back", new Vector3(0f, 0f, 10f), 3);
        Probe ahead = Box("front", new Vector3(100f, 0f, 10f), 3);

        Frame(new Vector2(640f, 360f), false);
        Frame(new Vector2(640f, 360f), true);

        Assert.Equal(expected == "front" ? ["down"] : [], ahead.Steps);
        Assert.Equal(expected == "back" ? ["down"] : [], back.Steps);
    }

    [Fact]
    public void A_press_on_nothing_and_a_disabled_behaviour_get_no_steps()
    {
        MakeCamera("main", 0f, new Rect(0f, 0f, 1f, 1f));
        Probe box = Box("box", new Vector3(0f, 0f, 10f));
        Frame(new Vector2(10f, 10f), false);
        Frame(new Vector2(10f, 10f), true);
        // The button went down over empty space, so moving onto the box while it is held starts no
        // drag there.
        Frame(new Vector2(640f, 360f), true);
        Frame(new Vector2(640f, 360f), false);
        box.Enabled = false;
        Frame(new Vector2(640f, 360f), true);
        Frame(new Vector2(640f, 360f), false);
        Assert.Empty(box.Steps);
    }

    [Fact]
    public void Camera_follow_orbits_its_target_and_stays_put_without_one()
    {
        var cam = new SceneObject("cam").AddComponent<CameraFollow>();
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        // Without a role the step must leave the camera where it was put.
        Loop.Step(0.1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.Transform.Position);

        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 5f);
        cam.role = target.Transform;
        Loop.Step(0.1f);

        Vector3 offset = cam.Transform.Position - target.Transform.Position;
        // The camera ends up above and behind the target, 30 degrees off the z axis, since 4.91 /
        // 8.51 is about tan 30.
        Assert.Equal((-4.91f, 6.88f, -8.51f), (MathF.Round(offset.X, 2), MathF.Round(offset.Y, 2), MathF.Round(offset.Z, 2)));
        Assert.Equal(cam.mPosition, cam.Transform.Position);
        Vector3 toLook = Vector3.Normalize(target.Transform.Position + new Vector3(0f, 1.39f, 0f) - cam.mPosition);
        // Both vectors have length 1, so a dot product above 0.9999 means the view is within about
        // 0.8 degrees of a point 1.39 above the target.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toLook) > 0.9999f);
    }
}
