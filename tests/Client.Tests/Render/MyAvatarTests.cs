/*
 * Checks MyAvatar, which films a model with its own camera into a render texture and shows that
 * texture on a UI image. Avatars come from AvatarManager, apart from the one that Lua constructs
 * directly. The image is attached afterwards with SetUiSprite, and the collider call depends on
 * that having happened. Clear gives the texture and camera back, and RefreshAvatar makes them
 * again as long as the model lives. The screen size and the manager instance are shared by the
 * tests, so they are set before and destroyed after each one.
 */
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Client.UI.Widgets;
using Engine.Animation;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using UI;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests.Render;

public sealed class MyAvatarTests : IDisposable
{
    private readonly EffectsFixture _e = new();

    /// <summary>
    /// The texture height is derived from the screen height, so a fixed screen is needed for
    /// repeatable sizes. The size theory replaces it with its own.
    /// </summary>
    public MyAvatarTests() => Screen.SetMetrics(1280, 720, 0f);

    public void Dispose()
    {
        AvatarManager.DestroyInstance();
        _e.Dispose();
    }

    private MyAvatar Avatar(ModelObject model, int width = 300, int height = 300) =>
        AvatarManager.GetInstance().CreateAvatar(model, width, height, 45f, false)!;

    /// <summary>
    /// A screen height of 720 rounds up to 1024 and 1080 to 2048; the width follows the request.
    /// For 400 × 800 it is 1024 × 400 / 800 = 512. For 3000 × 300 it would be 10240, so the width
    /// is held at 2048 and the height becomes 204.8, cut to 204.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 300, 300, 2048, 2048)]
    [InlineData(1280, 720, 400, 800, 512, 1024)]
    [InlineData(1280, 720, 3000, 300, 2048, 204)]
    [InlineData(1280, 720, 300, 300, 1024, 1024)]
    public void The_texture_is_the_screen_height_as_a_power_of_two_in_the_request_aspect_and_at_most_2048(int sw, int sh, int w, int h, int tw, int th)
    {
        Screen.SetMetrics(sw, sh, 0f);
        MyAvatar avatar = Avatar(_e.Ready(1), w, h);
        Assert.Equal((tw, th), (avatar.Texture!.Width, avatar.Texture.Height));
        Assert.DoesNotContain("MyAvatar RenderTexture", _e.Log);
    }

    [Fact]
    public void A_request_taller_than_2048_is_warned_and_clamped()
    {
        // The requested height of 3000 is over the limit, so the texture is 2048 high and not the
        // 1024 that the screen would give. The width keeps the aspect: 2048 × 300 / 3000 = 204.8,
        // cut to 204.
        MyAvatar avatar = Avatar(_e.Ready(1), 300, 3000);
        Assert.Contains("MyAvatar RenderTexture 过大, 请检查优化", _e.Log);
        Assert.Equal((204, 2048), (avatar.Texture!.Width, avatar.Texture.Height));
    }

    [Fact]
    public void The_model_is_filmed_by_its_own_camera_into_the_texture_the_image_shows()
    {
        ModelObject hero = _e.Ready(1);
        MyAvatar avatar = Avatar(hero);
        Camera camera = avatar.GetCamera()!;
        Assert.Equal(MyAvatar.CameraName, camera.SceneObject.Name);
        Assert.Same(avatar.Texture, camera.TargetTexture);
        // The 45 is the field of view passed by the Avatar helper. A background alpha of 0 leaves
        // the area around the model transparent in the texture.
        Assert.Equal((45f, 60f, CameraClearFlags.SolidColor, 0f), (camera.FieldOfView, camera.FarClipPlane, camera.ClearFlags, camera.BackgroundColor.a));
        Assert.Equal(hero.GetInstanceObj()!.Transform.Position, camera.Transform.Position);
        Assert.Equal(24, avatar.Texture!.depth);
        Assert.Equal(RenderTextureFormat.ARGB32, avatar.Texture.format);

        RawImage image = new SceneObject("portrait").AddComponent<RawImage>();
        avatar.SetUiSprite(image, true);
        // The image holds a view of the render texture and not the texture itself, so the source
        // is looked up before comparing.
        Assert.Same(avatar.Texture, RenderTextureView.SourceOf(image.texture));
        Assert.Same(avatar.MaskMaterial, image.material);
        // The image takes the requested 300 × 300, not the 1024 × 1024 of the texture.
        Assert.Equal(new Vector2(300f, 300f), image.rectTransform.SizeDelta);
        Assert.Same(image.SceneObject.GetComponent<DragLuaListener>(), avatar.GetEventListener());

        avatar.SetCameraPosition(new Vector3(0f, 1f, 3f));
        // The camera position is an offset from the model, not a point in the world.
        Assert.Equal(hero.GetInstanceObj()!.Transform.Position + new Vector3(0f, 1f, 3f), camera.Transform.Position);
        avatar.SetActive(false);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void Clear_gives_everything_back_and_the_image_shows_the_transparent_default()
    {
        MyAvatar avatar = Avatar(_e.Ready(1));
        RawImage image = new SceneObject("portrait").AddComponent<RawImage>();
        avatar.SetUiSprite(image, false);
        // Texture and camera are fetched before Clear, because the avatar returns null for both
        // afterwards and the camera still has to be checked.
        RenderTexture texture = avatar.Texture!;
        Camera camera = avatar.GetCamera()!;
        avatar.Clear();
        Assert.Same(RawImage.DefaultTransparentTexture, image.texture);
        Assert.Null(avatar.Texture);
        Assert.Null(avatar.GetCamera());
        Assert.Null(camera.TargetTexture);
        // The texture comes from the temporary pool, and a count of 0 proves that it was returned
        // there.
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        _ = texture;

        // A refresh makes them again; the image waits for the next SetUiSprite.
        Assert.True(avatar.RefreshAvatar());
        Assert.NotNull(avatar.Texture);
        Assert.NotNull(avatar.GetCamera());
        Assert.Same(RawImage.DefaultTransparentTexture, image.texture);
    }

    [Fact]
    public void Without_the_mask_shader_the_avatar_makes_no_texture_or_camera()
    {
        // This has to come before the avatar is made. The mask shader is looked up during
        // creation, and without it only the model is kept.
        ShaderManager.DestroyInstance();
        MyAvatar avatar = Avatar(_e.Ready(1));
        Assert.Null(avatar.Texture);
        Assert.Null(avatar.GetCamera());
        Assert.NotNull(avatar.ModelObj);
    }

    [Fact]
    public void Drags_turn_the_model_only_while_pressed()
    {
        ModelObject hero = _e.Ready(1);
        MyAvatar avatar = Avatar(hero);
        var drag = new PointerEventData(null) { delta = new Vector2(30f, 0f) };
        avatar.OnDrag(drag);
        Assert.Equal(0f, hero.GetInstanceObj()!.Transform.EulerAngles.Y, 3);
        avatar.OnPressDown(drag);
        avatar.OnDrag(drag);
        // Dragging 30 to the right turns the model by -30 degrees, which reads back as 330. The
        // drag before the press left it at 0, and the one after the release adds nothing.
        Assert.Equal(330f, hero.GetInstanceObj()!.Transform.EulerAngles.Y, 3);
        avatar.OnPressUp(drag);
        avatar.OnDrag(drag);
        Assert.Equal(330f, hero.GetInstanceObj()!.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Wrong_orders_and_missing_parts_are_warned_or_answered_false()
    {
        ModelObject hero = _e.Ready(1);
        MyAvatar avatar = Avatar(hero);
        // The collider belongs to the image's object, so a call before SetUiSprite has nothing to
        // change and only logs the error.
        avatar.SetBoxColliderInfo(Vector3.Zero, Vector3.One);
        Assert.Contains("Set Avatar info error: mUISprite is null, use SetUiSprite before SetBoxColliderInfo !!!", _e.Log);
        avatar.SetUiSprite(null, true);
        Assert.Contains("Create avatar failed, uiSprite is null", _e.Log);
        // The hero animates through its controller, not a clip animation.
        Assert.False(avatar.SetAvatarAnimation("run", 2));

        RawImage image = new SceneObject("portrait").AddComponent<RawImage>();
        BoxCollider box = image.SceneObject.AddComponent<BoxCollider>();
        avatar.SetUiSprite(image, false);
        avatar.SetBoxColliderInfo(new Vector3(1f, 2f, 0f), new Vector3(3f, 4f, 1f));
        Assert.Equal((new Vector3(1f, 2f, 0f), new Vector3(3f, 4f, 1f)), (box.Center, box.Size));

        // A refresh needs a living model; once it is destroyed the call answers false instead of
        // throwing.
        hero.Destroy();
        Assert.False(avatar.RefreshAvatar());
    }

    [Fact]
    public void Lua_makes_an_avatar_with_seven_or_eight_arguments_only()
    {
        _e.F.Lua.State["hero"] = _e.Ready(1);
        // This call passes seven arguments. The one below leaves out the last and is refused with
        // six.
        _e.F.Lua.Run("a = MyAvatar.New(hero, Vector3.New(0, -3000, 0), 300, 200, 45, false, true)");
        Assert.NotNull(_e.F.Lua.Eval("a:GetCamera()"));
        Assert.Contains("invalid arguments to ctor method: MyAvatar.New", _e.F.Lua.PcallError("MyAvatar.New(hero, Vector3.New(0, 0, 0), 300, 200, 45, false)"));
        _e.F.Lua.Run("a:Destroy()");
        Assert.Null(_e.F.Lua.Eval("a:GetCamera()"));
    }
}
