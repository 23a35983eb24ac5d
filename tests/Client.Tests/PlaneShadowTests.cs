using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests;

public sealed class PlaneShadowTests : IDisposable
{
    private readonly ModelAidsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly Color Grey = new(0f, 0f, 0f, 0.4f);

    private (CharacterPlaneShadow Shadow, ModelObject Model) Opened(int mask = 1 << 9)
    {
        ModelObject model = _f.Models.Ready(1);
        CharacterPlaneShadow shadow = CharacterPlaneShadow.CreatePlaneShadow()!;
        Assert.True(shadow.OpenPlaneShadow(true, Grey, new Vector4(0f, -2f, 0f, 0f), mask, model));
        return (shadow, model);
    }

    [Fact]
    public void Opening_copies_the_main_camera_and_sends_the_normalised_light()
    {
        _f.Main.FieldOfView = 40f;
        _f.Main.Depth = -1f;
        _f.Main.Transform.Position = new Vector3(3f, 4f, 5f);
        (CharacterPlaneShadow shadow, _) = Opened();
        Camera cam = CharacterPlaneShadow.PlaneShadowCam!;
        Assert.Same(cam, CharacterPlaneShadow.GetPlaneShadowCamera());
        Assert.Equal((40f, 1f, CameraClearFlags.Nothing, 1 << 9), (cam.FieldOfView, cam.Depth, cam.ClearFlags, cam.CullingMask));
        Assert.Equal(CharacterPlaneShadow.ShaderName, cam.ReplacementShader!.Name);
        Assert.Equal("", cam.ReplacementTag);
        Assert.Equal(new Vector4(0f, -1f, 0f, 0f), shadow.mLightDir);
        Assert.Equal(new Vector4(0f, -1f, 0f, 0f), Shader.GetGlobalVector(CharacterPlaneShadow.LightDirectionName));
        Assert.Equal(Grey, Shader.GetGlobalColor(CharacterPlaneShadow.ShadowColorName));
        Assert.True(CharacterPlaneShadow.GetOpenPlaneShadow());
    }

    [Fact]
    public void Without_a_stencil_buffer_nothing_changes()
    {
        ModelObject model = _f.Models.Ready(1);
        CharacterPlaneShadow shadow = CharacterPlaneShadow.CreatePlaneShadow()!;
        Assert.True(shadow.OpenPlaneShadow(true, Grey, Vector4.UnitY, 1, model));
        HardWareQuality.supportStencilBuffer = 0;
        Assert.False(shadow.OpenPlaneShadow(false, Grey, Vector4.UnitY, 1, model));
        Assert.True(CharacterPlaneShadow.GetOpenPlaneShadow());
        Assert.NotNull(CharacterPlaneShadow.GetPlaneShadowCamera());
    }

    [Fact]
    public void Switching_off_hides_the_camera_and_a_second_open_keeps_it_with_a_new_mask()
    {
        (CharacterPlaneShadow shadow, _) = Opened();
        Camera cam = CharacterPlaneShadow.PlaneShadowCam!;
        Assert.True(shadow.OpenPlaneShadow(false, Grey, Vector4.UnitY, 0, null));
        Assert.False(CharacterPlaneShadow.GetOpenPlaneShadow());
        Assert.Null(CharacterPlaneShadow.GetPlaneShadowCamera());
        ModelObject other = _f.Models.Ready(2);
        var red = new Color(1f, 0f, 0f, 0.5f);
        Assert.True(shadow.OpenPlaneShadow(true, red, new Vector4(1f, 1f, 0f, 0f), 1 << 10, other));
        Assert.Same(cam, CharacterPlaneShadow.GetPlaneShadowCamera());
        Assert.Equal(1 << 10, cam.CullingMask);
        Assert.Same(other, shadow.mTarget);
        Assert.Equal(red, Shader.GetGlobalColor(CharacterPlaneShadow.ShadowColorName));
    }

    [Fact]
    public void Without_a_main_camera_the_open_warns_and_still_succeeds()
    {
        EngineObject.DestroyImmediate(_f.Main.SceneObject);
        (CharacterPlaneShadow shadow, _) = Opened();
        Assert.Null(CharacterPlaneShadow.PlaneShadowCam);
        Assert.Contains(CharacterPlaneShadow.NoMainCameraWarning, _f.Log, StringComparison.Ordinal);
        _ = shadow;
    }

    [Fact]
    public void The_receiver_matrix_follows_only_while_the_main_camera_moves()
    {
        (_, ModelObject model) = Opened();
        Transform receiver = model.GetMountOrSelfInstance()!.Transform;
        receiver.Position = new Vector3(2f, 0f, 0f);
        _f.Frame();
        Assert.Equal(receiver.WorldToLocalMatrix, Shader.GetGlobalMatrix(CharacterPlaneShadow.World2ReceiverName));
        Assert.Equal(_f.Main.Transform.Position, CharacterPlaneShadow.PlaneShadowObject!.Transform.Position);
        Matrix4x4 before = receiver.WorldToLocalMatrix;
        // Clear the changed flags as the engine's other users would; the shadow never clears them itself.
        _f.Main.Transform.HasChanged = false;
        receiver.Position = new Vector3(7f, 0f, 0f);
        _f.Frame();
        Assert.Equal(before, Shader.GetGlobalMatrix(CharacterPlaneShadow.World2ReceiverName));
        _f.Main.Transform.Position = new Vector3(0f, 1f, -3f);
        _f.Frame();
        Assert.Equal(receiver.WorldToLocalMatrix, Shader.GetGlobalMatrix(CharacterPlaneShadow.World2ReceiverName));
        Assert.Equal(new Vector3(0f, 1f, -3f), CharacterPlaneShadow.PlaneShadowObject.Transform.Position);
    }

    [Fact]
    public void A_post_effect_render_draws_into_its_texture_once_and_leaves_the_camera_off()
    {
        Opened();
        _f.Frame();
        RenderTexture target = RenderTexture.GetTemporary(320, 180, 24);
        int mark = _f.Mark();
        CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(target);
        string[] commands = _f.Since(mark);
        Assert.Contains($"target {target}", commands);
        Assert.Contains(commands, c => c.StartsWith("camera 0,0 320x180 Nothing", StringComparison.Ordinal));
        Assert.Contains($"replacement \"{CharacterPlaneShadow.ShaderName}\" tag \"\"", commands);
        Assert.Contains(commands, c => c.StartsWith("globals ", StringComparison.Ordinal)
            && c.Contains("_LightDirection=<0, -1, 0, 0>", StringComparison.Ordinal) && c.Contains("_ShadowColor=<0, 0, 0, 0.4>", StringComparison.Ordinal));
        Assert.Null(CharacterPlaneShadow.PlaneShadowCam!.TargetTexture);
        Assert.False(CharacterPlaneShadow.PlaneShadowCam.Enabled);
        Assert.Null(CharacterPlaneShadow.GetPlaneShadowCamera());
        CharacterPlaneShadow.PlaneShadowCam.Enabled = true;
        Assert.NotNull(CharacterPlaneShadow.GetPlaneShadowCamera());
        CharacterPlaneShadow.OpenHandlePostEffect = false;
        mark = _f.Mark();
        CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(target);
        Assert.Empty(_f.Since(mark));
        Assert.True(CharacterPlaneShadow.PlaneShadowCam.Enabled);
        RenderTexture.ReleaseTemporary(target);
    }

    [Fact]
    public void A_render_asked_from_inside_another_cameras_pass_steps_out_and_back()
    {
        Opened();
        RenderTexture target = RenderTexture.GetTemporary(64, 64, 24);
        _f.Main.SceneObject.AddComponent<PostRenderProbe>().Target = target;
        int mark = _f.Mark();
        _f.Frame();
        string[] commands = _f.Since(mark);
        int inner = Array.FindIndex(commands, c => c == $"target {target}");
        Assert.True(inner > 0);
        Assert.Contains(commands.Skip(inner), c => c.StartsWith("camera 0,0 64x64", StringComparison.Ordinal));
        Assert.Contains(commands.Skip(inner + 1), c => c.StartsWith("camera 0,0 1280x720 Nothing", StringComparison.Ordinal));
        RenderTexture.ReleaseTemporary(target);
    }

    // Where the shadow camera's passes went in the last frame: its own turn over the screen, or into a target.
    private string[] ShadowPasses(int mark)
    {
        string[] commands = _f.Since(mark);
        var found = new List<string>();
        for (int i = 0; i < commands.Length; i++)
        {
            if (!commands[i].StartsWith($"replacement \"{CharacterPlaneShadow.ShaderName}\"", StringComparison.Ordinal)) continue;
            int camera = Array.FindLastIndex(commands, i, c => c.StartsWith("camera ", StringComparison.Ordinal));
            found.Add(commands[camera].Split(' ')[2]);
        }
        return [.. found];
    }

    [Theory]
    [InlineData(true, 24)]
    [InlineData(false, 16)]
    public void The_screen_wave_bends_the_planar_shadows_with_the_picture_and_gives_the_camera_back_when_closed(bool shadowOn, int depth)
    {
        (CharacterPlaneShadow shadow, ModelObject model) = Opened();
        if (!shadowOn) shadow.OpenPlaneShadow(false, Grey, Vector4.UnitY, 0, model);
        Camera cam = CharacterPlaneShadow.PlaneShadowCam!;
        ImageEffectManager.ScreenWaveEffect(true, 2f, new Vector2(0.5f, 0.5f), 60f, -30f, 1f, 0.3f);
        ScreenWaveEffect wave = _f.Main.SceneObject.GetComponent<ScreenWaveEffect>()!;
        Assert.Equal((640, 360, depth), (wave.Target!.Width, wave.Target.Height, wave.Target.depth));
        if (!shadowOn) return;
        _f.Frame();
        int mark = _f.Mark();
        _f.Frame();
        // Once, into the wave's half-size picture; never by itself over the bent screen.
        Assert.Equal(["640x360"], ShadowPasses(mark));
        Assert.False(cam.Enabled);
        ImageEffectManager.ScreenWaveEffect(false, 2f, new Vector2(0.5f, 0.5f), 60f, -30f, 1f, 0.3f);
        Assert.True(cam.Enabled);
        Assert.Same(cam, CharacterPlaneShadow.GetPlaneShadowCamera());
        mark = _f.Mark();
        _f.Frame();
        Assert.Equal(["1280x720"], ShadowPasses(mark));
    }

    [Fact]
    public void The_lightning_flash_lights_the_planar_shadows_with_the_picture_and_they_are_back_after_it()
    {
        Opened();
        Camera cam = CharacterPlaneShadow.PlaneShadowCam!;
        int mark = _f.Mark();
        _f.Frame();
        Assert.Equal(["1280x720"], ShadowPasses(mark));
        ImageEffectManager.RainLightScreen(0.3f, 2f, 4);
        RainLightScreenEffect flash = _f.Main.SceneObject.GetComponent<RainLightScreenEffect>()!;
        mark = _f.Mark();
        _f.Frame();
        string[] during = _f.Since(mark);
        // Into the flash's source picture, before the flash pass brightens it onto the screen.
        int shadowPass = Array.FindIndex(during, c => c.StartsWith($"replacement \"{CharacterPlaneShadow.ShaderName}\"", StringComparison.Ordinal));
        int flashPass = Array.FindIndex(during, c => c.Contains(RainLightScreenEffect.FlashShader, StringComparison.Ordinal));
        Assert.True(shadowPass >= 0 && flashPass > shadowPass, string.Join("\n", during));
        Assert.Single(ShadowPasses(mark));
        Assert.False(cam.Enabled);
        _f.Frame(30);
        Assert.False(flash.Enabled);
        Assert.True(cam.Enabled);
        mark = _f.Mark();
        _f.Frame();
        Assert.Equal(["1280x720"], ShadowPasses(mark));
    }

    [Fact]
    public void An_effect_that_ends_leaves_a_shadow_camera_a_script_switched_off_as_it_was()
    {
        Opened();
        Camera cam = CharacterPlaneShadow.PlaneShadowCam!;
        cam.Enabled = false;
        ImageEffectManager.RainLightScreen(0.3f, 2f, 4);
        _f.Frame(30);
        Assert.False(_f.Main.SceneObject.GetComponent<RainLightScreenEffect>()!.Enabled);
        Assert.False(cam.Enabled);
    }

    private sealed class PostRenderProbe : Behaviour
    {
        public RenderTexture? Target;

        protected internal override void OnPostRender() => CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(Target);
    }

    [Fact]
    public void Destroying_the_holder_clears_the_class_fields_and_a_new_holder_can_be_made()
    {
        (CharacterPlaneShadow shadow, _) = Opened();
        EngineObject.DestroyImmediate(shadow.SceneObject);
        Assert.Null(CharacterPlaneShadow.PlaneShadowCam);
        Assert.Null(CharacterPlaneShadow.PlaneShadowObject);
        Assert.False(CharacterPlaneShadow.GetOpenPlaneShadow());
        Assert.NotSame(shadow, CharacterPlaneShadow.CreatePlaneShadow());
    }

    [Fact]
    public void Lua_drives_the_class_and_its_variables()
    {
        ModelObject model = _f.Models.Ready(1);
        _f.Lua.State.SetGlobal("model", model);
        object?[] r = _f.Lua.Run("""
            local s = CharacterPlaneShadow.CreatePlaneShadow()
            local ok = s:OpenPlaneShadow(true, Color.New(0, 0, 0, 0.5), Vector4.New(0, -2, 0, 0), 512.9, model)
            local cam = CharacterPlaneShadow.GetPlaneShadowCamera()
            local before = CharacterPlaneShadow.OpenHandlePostEffect
            CharacterPlaneShadow.OpenHandlePostEffect = false
            s.mLightDir = Vector4.New(0, 3, 0, 0)
            s:ResetLightColor(true)
            return ok, cam == CharacterPlaneShadow.PlaneShadowCam, cam.CullingMask, before, CharacterPlaneShadow.OpenHandlePostEffect, s.mLightDir.y
            """);
        Assert.Equal([true, true, 512.0, true, false, 1.0], r.Select(v => v is long l ? (double)l : v));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), Shader.GetGlobalVector(CharacterPlaneShadow.LightDirectionName));
    }
}
