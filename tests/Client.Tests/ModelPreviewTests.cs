using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using UI;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests;

public sealed class ModelPreviewTests : IDisposable
{
    private ModelAidsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ModelPreview NewPreview() => new SceneObject("preview").AddComponent<ModelPreview>();

    private static void Show(ModelPreview p, Vector3 position, Vector3 size) =>
        p.SetCameraArguments(false, 0.01f, 110f, 90f, new Vector3(0f, 1f, -4f), Vector3.Zero, 60f, 2f, position, size);

    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f)]
    [InlineData(2340, 1080, 0f, 0f, 0.294872f, 0.25f, 0.410256f, 0.5f)]
    [InlineData(1024, 768, 100f, 50f, 0.328125f, 0.364583f, 0.5f, 0.375f)]
    public void The_viewport_is_the_screen_rectangle_of_a_design_sized_element(int width, int height, float px, float py, float x, float y, float w, float h)
    {
        _f.Dispose();
        _f = new ModelAidsFixture(width, height);
        ModelPreview p = NewPreview();
        Show(p, new Vector3(px, py, 0f), new Vector3(640f, 360f, 0f));
        Rect r = p.mModelCamera!.Rect;
        Assert.Equal((x, y, w, h), (MathF.Round(r.x, 6), MathF.Round(r.y, 6), MathF.Round(r.width, 6), MathF.Round(r.height, 6)));
        Rect s = p.mModelShadowCamera!.Rect;
        Assert.Equal(r.x - 0.000001f, s.x, 6);
        Assert.Equal((r.y, r.width, r.height), (s.y, s.width, s.height));
    }

    [Fact]
    public void A_new_preview_builds_its_scene_graph_and_draws_no_model_until_given_a_size()
    {
        ModelPreview p = NewPreview();
        Assert.True(p.SceneObject.SurvivesSceneLoad);
        Assert.Equal(new Vector3(0f, 20f, 0f), p.GetUIRoot()!.Transform.LocalPosition);
        Assert.Same(p.SceneObject.Transform, p.GetModelRoot()!.Transform.Parent);
        Assert.Equal((0f, 0f), (p.mModelCamera!.Rect.width, p.mModelCamera.Rect.height));
        Assert.Equal((90f, 89.999f, 89.998f), (p.mModelCamera.Depth, p.mModelShadowCamera!.Depth, p.mBackgroundCamera!.Depth));
        Assert.Equal(CharacterPlaneShadow.ShaderName, p.mModelShadowCamera.ReplacementShader!.Name);
        Assert.Equal(LayerMask.GetMask("User", "Player"), p.mModelShadowCamera.CullingMask);
        Assert.Equal(Client.UI.Framework.UIConst.UI3DLayer, p.mUICanvasObject!.Layer);
        Assert.Same(p.mBackgroundCamera, p.mUICanvas!.worldCamera);
        Assert.True(p.mModelCameraBloom!.Enabled);
        Assert.False(p.mModelCameraBloom.mBloomIsOpen);
        Assert.Equal(100f, p.mModelCamera.SceneObject.GetComponent<CameraFadeout>()!.fadeoutWidth);
    }

    [Fact]
    public void The_model_cameras_effects_start_from_the_image_already_on_the_screen()
    {
        ModelPreview p = NewPreview();
        Show(p, Vector3.Zero, new Vector3(640f, 360f, 0f));
        int mark = _f.Mark();
        _f.Frame();
        string[] commands = _f.Since(mark);
        int copy = Array.FindIndex(commands, c => c.StartsWith("copy-into screen -> ", StringComparison.Ordinal));
        Assert.True(copy >= 0, string.Join("\n", commands));
        Assert.Contains(commands.Skip(copy), c => c.StartsWith("camera 320,180 640x360 Depth", StringComparison.Ordinal));
    }

    [Fact]
    public void Shadow_off_removes_the_replacement_and_switches_the_shadow_camera_off()
    {
        ModelPreview p = NewPreview();
        p.SetModelShadow(false, new Color(0f, 0f, 0f, 0.5f), new Vector4(0f, 2f, 0f, 0f));
        Assert.False(p.mModelShadowCamera!.Enabled);
        Assert.Null(p.mModelShadowCamera.ReplacementShader);
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), p.shadowLightDirection);
        p.SetModelShadow(true, new Color(0f, 0f, 0f, 0.5f), Vector4.Zero);
        Assert.Equal(Vector4.Zero, p.shadowLightDirection);
        Assert.True(p.mModelShadowCamera.Enabled);
        p.SetCameraEnabled(false, true);
        Assert.False(p.mModelShadowCamera.Enabled);
    }

    [Fact]
    public void Bloom_follows_the_stored_flag()
    {
        ModelPreview p = NewPreview();
        p.SetCameraBloomEnabled(false);
        Assert.True(p.mModelCameraBloom!.Enabled);
        p.isModelCameraBloomEnabled = true;
        p.SetCameraBloomEnabled(true);
        Assert.False(p.mModelCameraBloom.mBloomIsOpen);
        p.mModelCameraBloom.Enabled = false;
        p.SetCameraEnabled(true, true);
        Assert.True(p.mModelCameraBloom.Enabled);
        p.SetCameraBloomEnabled(false);
        Assert.False(p.mModelCameraBloom.Enabled);
        p.SetCameraBloomInfo(2f, 0.8f, 0.4f, 0.1f, 5f, new Color(1f, 0f, 0f, 1f), true);
        Assert.Equal((2f, 0.8f, true), (p.mModelCameraBloom.mBloomIntensity, p.mModelCameraBloom.mBloomThreshold, p.mModelCameraBloom.mBloomFastMode));
    }

    [Fact]
    public void Models_move_under_the_root_with_drag_rotation_that_the_switch_takes_away_and_gives_back()
    {
        ModelPreview p = NewPreview();
        ModelObject a = _f.Models.Ready(1);
        Assert.Same(a, p.AddModel(a));
        SceneObject instance = a.GetMountOrSelfInstance()!;
        Assert.Same(p.GetModelRoot()!.Transform, instance.Transform.Parent);
        Assert.Equal(2f, instance.GetComponent<ModelDragRotate>()!.rotationSpeed);
        p.SetModelRotate(false, 6f, true);
        Assert.Null(instance.GetComponent<ModelDragRotate>());
        ModelObject b = _f.Models.Ready(2);
        p.AddModel(b);
        ModelDragRotate drag = b.GetMountOrSelfInstance()!.GetComponent<ModelDragRotate>()!;
        Assert.Equal((6f, false), (drag.rotationSpeed, drag.isRotateYAxis));
        p.SetModelRotate(true, 4f, true);
        Assert.Equal((4f, true), (instance.GetComponent<ModelDragRotate>()!.rotationSpeed, instance.GetComponent<ModelDragRotate>()!.isRotateYAxis));
    }

    [Fact]
    public void A_missing_model_is_refused_with_the_error_line()
    {
        ModelPreview p = NewPreview();
        var errors = new List<string>();
        void Seen(string message, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(message);
        }
        Application.LogMessageReceived += Seen;
        try
        {
            Assert.Null(p.AddModel(null));
        }
        finally
        {
            Application.LogMessageReceived -= Seen;
        }
        Assert.Empty(p.models!);
        Assert.Equal([ModelPreview.AddModelError], errors);
    }

    [Fact]
    public void A_model_listed_twice_is_destroyed_once_and_an_unlisted_one_is_still_destroyed()
    {
        ModelPreview p = NewPreview();
        ModelObject a = _f.Models.Ready(1);
        p.AddModel(a);
        p.AddModel(a);
        Assert.Equal(2, p.models!.Count);
        SceneObject instance = a.GetMountOrSelfInstance()!;
        p.ClearModel();
        Assert.Empty(p.models);
        Assert.Null(instance.GetComponent<ModelDragRotate>());
        Assert.False(a.IsValid());
        ModelObject stranger = _f.Models.Ready(2);
        SceneObject strangerInstance = stranger.GetMountOrSelfInstance()!;
        p.RemoveModel(stranger);
        _f.Frame();
        Assert.False(strangerInstance.IsAlive());
    }

    [Fact]
    public void The_shadow_values_hold_only_while_the_previews_shadow_camera_draws()
    {
        ModelPreview p = NewPreview();
        Show(p, Vector3.Zero, new Vector3(640f, 360f, 0f));
        ModelObject a = _f.Models.Ready(1);
        p.AddModel(a);
        a.GetMountOrSelfInstance()!.Transform.Position = new Vector3(3f, 0f, 0f);
        var scene = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Shader.SetGlobalColor(CharacterPlaneShadow.ShadowColorName, scene);
        var seen = new List<Color>();
        p.mModelShadowCamera!.SceneObject.AddComponent<GlobalProbe>().Seen = seen;
        _f.Frame();
        Assert.Equal(a.GetMountOrSelfInstance()!.Transform.WorldToLocalMatrix, p.shadowMatrix);
        Assert.Equal([p.shadowColor], seen);
        Assert.Equal(scene, Shader.GetGlobalColor(CharacterPlaneShadow.ShadowColorName));
        p.Destroy();
        Shader.SetGlobalColor(CharacterPlaneShadow.ShadowColorName, scene);
        _f.Frame(2);
        Assert.Equal(scene, Shader.GetGlobalColor(CharacterPlaneShadow.ShadowColorName));
        Assert.Null(p.models);
        Assert.Null(p.rawImages);
        Assert.False(p.mModelCamera.IsAlive());
    }

    private sealed class GlobalProbe : Behaviour
    {
        public List<Color>? Seen;

        // After the preview's own pre-render step (components run in order).
        protected internal override void OnPreRender() => Seen?.Add(Shader.GetGlobalColor(CharacterPlaneShadow.ShadowColorName));
    }

    [Fact]
    public void Raw_images_sit_on_the_canvas_sized_in_design_units()
    {
        ModelPreview p = NewPreview();
        var texture = new Texture2D(2, 2);
        RawImage image = p.AddRawImage(texture, new Vector3(300f, 200f, 9f), new Vector3(10f, 20f, 0f));
        Assert.Same(p.mUICanvasObject!.Transform, image.Transform.Parent);
        Assert.Equal(new Vector2(300f, 200f), image.rectTransform.Rect.size);
        Assert.Equal(new Vector3(10f, 20f, 0f), image.Transform.LocalPosition);
        Assert.Same(texture, image.texture);
        Assert.Equal(Client.UI.Framework.UIConst.UI3DLayer, image.SceneObject.Layer);
        p.RemoveRawImage(image);
        Assert.Empty(p.rawImages!);
        Assert.False(image.IsAlive());
    }

    [Fact]
    public void A_misc_texture_reference_is_given_back_once_whether_it_was_shown_or_came_too_late()
    {
        Directory.CreateDirectory(Path.Combine(_f.Models.Roots.Packaged, "misc", "textures"));
        File.WriteAllBytes(Path.Combine(_f.Models.Roots.Packaged, "misc", "textures", "bg.png"), UIResManagerTests.Png());
        ModelPreview p = NewPreview();
        UIResManager res = UIResManager.Instance!;
        RawImage shown = p.AddRawImageInMiscTexturesAsync("textures/bg.png", new Vector3(100f, 100f, 0f), Vector3.Zero);
        RawImage second = p.AddRawImageInMiscTexturesAsync("textures/bg.png", new Vector3(100f, 100f, 0f), Vector3.Zero);
        Assert.Equal(2, res.FindMiscTexture("/misc/textures/bg.png")!.refCount);
        p.RemoveRawImage(shown);
        p.RemoveRawImage(shown);
        Assert.Equal(1, res.FindMiscTexture("/misc/textures/bg.png")!.refCount);
        p.ClearRawImage();
        Assert.Equal(0, res.FindMiscTexture("/misc/textures/bg.png")!.refCount);
        // A completion arriving after its image went holds its own reference and gives it back at once.
        res.SetRawImageMiscTexture(null, "/misc/textures/bg.png");
        p.OnRawImageMiscTextureLoaded(shown, "/misc/textures/bg.png", new TextureLoadInfo());
        Assert.Equal(0, res.FindMiscTexture("/misc/textures/bg.png")!.refCount);
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("a/../../b.png")]
    [InlineData("c:/x.png")]
    public void Misc_paths_and_texture_folders_outside_their_roots_are_refused_before_anything_is_made(string path)
    {
        ModelPreview p = NewPreview();
        Assert.Throws<ArgumentException>(() => p.AddRawImageInMiscTexturesAsync(path, Vector3.One, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => p.AddRawImageAsync(path, "bg", Vector3.One, Vector3.Zero, null));
        Assert.Throws<ArgumentException>(() => p.AddRawImageAsync("icons", path, Vector3.One, Vector3.Zero, null));
        Assert.Empty(p.rawImages!);
        Assert.Equal(0, p.mUICanvasObject!.Transform.ChildCount);
    }

    [Fact]
    public void A_bundle_texture_answer_for_a_removed_image_is_given_back_and_its_callback_not_run()
    {
        ModelPreview p = NewPreview();
        _f.Lua.Run("called = 0 function onShown() called = called + 1 end");
        RawImage image = p.AddRawImage(null, Vector3.One, Vector3.Zero);
        var texture = new Texture2D(2, 2);
        var answer = UIViewLoadInfo.ForTexture(null, image, "icons", "bg");
        answer.asset = texture;
        answer.luaCallback = _f.Lua.State.GetFunction("onShown");
        p.OnRawImageTextureLoaded(answer);
        Assert.Same(texture, image.texture);
        Assert.Equal(1, Convert.ToInt32(_f.Lua.Eval("called")));
        Assert.Null(answer.luaCallback);
        RawImage gone = p.AddRawImage(null, Vector3.One, Vector3.Zero);
        p.RemoveRawImage(gone);
        var late = UIViewLoadInfo.ForTexture(null, gone, "icons", "bg");
        late.asset = texture;
        late.luaCallback = _f.Lua.State.GetFunction("onShown");
        p.OnRawImageTextureLoaded(late);
        Assert.Equal(1, Convert.ToInt32(_f.Lua.Eval("called")));
    }

    [Fact]
    public void Lua_drives_the_preview_and_reads_its_variables()
    {
        ModelObject model = _f.Models.Ready(1);
        _f.Lua.State.SetGlobal("model", model);
        _f.Lua.State.SetGlobal("host", new SceneObject("previewHost"));
        object?[] r = _f.Lua.Run("""
            local p = host:AddComponent(ModelPreview.GetClassType())
            p:SetCameraArguments(false, 0.01, 100, 50, Vector3.New(0, 1, -4), Vector3.New(0, 0, 0), 45, 2, Vector3.New(0, 0, 0), Vector3.New(640, 360, 0))
            local added = p:AddModel(model)
            p:SetModelShadow(true, Color.New(0, 0, 0, 0.5), Vector4.New(0, 4, 0, 0))
            p.modelCameraDepth = 10
            return added == model, p.models ~= nil, p.modelCameraDepth, p.shadowLightDirection.y, p.isShadowEnabled, p:GetModelRoot().Name
            """);
        Assert.Equal([true, true, 10.0, 1.0, true, "ModelRoot"], r.Select(v => v is long l ? (double)l : v));
        ModelPreview p = SceneObject.Find("previewHost")!.GetComponent<ModelPreview>()!;
        Assert.Equal(50f, p.mModelCamera!.Depth);
        _f.Lua.Run("host:GetComponent(ModelPreview.GetClassType()):Destroy()");
        Assert.Null(p.models);
        Assert.Contains("ModelPreview", _f.Lua.PcallError("host:GetComponent(ModelPreview.GetClassType()):SetCameraEnabled(true, true)"), StringComparison.Ordinal);
    }
}
