/*
 * Draws frames through a camera with image effects and compares the passes a recording device
 * logs. Frame marks the log, draws once and returns the passes added since, while Short removes
 * the parts of a line that change between runs. The constructor seeds the shared random, so each
 * test starts from the same sequence.
 */
using Client.Render;
using Engine.Math;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The lightning flash's image step as the recording device logs it.</summary>
public sealed class RainLightScreenEffectTests : IDisposable
{
    private const string FlashPass = "\"" + RainLightScreenEffect.FlashShader + "\" pass 0";
    private readonly ImageEffectFixture _f = new();

    public RainLightScreenEffectTests() => SeedRandom.InitState(5);

    public void Dispose() => _f.Dispose();

    private string[] Frame()
    {
        int mark = _f.Mark();
        _f.Frame();
        return _f.PassesSince(mark);
    }

    [Fact]
    public void The_size_guard_an_effect_asks_every_frame_allocates_nothing()
    {
        // Made before the count is taken, so that its own allocation is not measured.
        var picture = new Engine.Rendering.RenderTexture(64, 32, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The second call runs only if the first returns false, so the expected false also proves
        // that both orders of the arguments were tried.
        bool refused = ImageEffectSteps.Refused(nameof(RainLightScreenEffect), picture, null)
            || ImageEffectSteps.Refused(nameof(RainLightScreenEffect), null, picture);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(refused);
        picture.Release();
    }

    [Fact]
    public void The_flash_pass_brightens_each_frame_of_the_flash_and_stops_with_it()
    {
        ImageEffectManager.RainLightScreen(1f, 2f, 4);
        RainLightScreenEffect flash = _f.CameraObject.GetComponent<RainLightScreenEffect>()!;
        float brightest = 0f, added = 0f;
        int frames = 0;
        // The limit of 100 frames keeps a flash that never ends from hanging the test; the range
        // check on the count then fails.
        while (flash.Enabled && frames < 100)
        {
            string[] passes = Frame();
            // The flash may switch itself off during the frame just drawn, and that frame is
            // neither counted nor compared.
            if (!flash.Enabled) break;
            frames++;
            Assert.Equal([$"blit 1280x720 TempBuffer -> screen {FlashPass} pool 1"], passes.Select(Short));
            brightest = MathF.Max(brightest, flash.material!.GetFloat("_intensity"));
            added = MathF.Max(added, flash.material.GetFloat("_AddColorValue"));
        }
        Assert.InRange(frames, 30, 50);
        Assert.InRange(brightest, 2.8f, 3f);
        Assert.InRange(added, 0.18f, 0.2f);
        // Over: the camera draws straight to the screen again.
        Assert.Empty(Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void An_effect_before_it_hands_the_flash_its_result()
    {
        _f.Lua.Run("ImageEffectManager.GrayScreenEffect(true)");
        ImageEffectManager.RainLightScreen(1f, 2f, 4);
        // One frame is drawn unread, and the comparison takes the second, with both effects
        // already in place.
        _f.Frame();
        string[] passes = Frame().Select(Short).ToArray();
        Assert.Equal(2, passes.Length);
        // The first effect has to draw into a pooled target and not to the screen, because the
        // flash reads its result from there.
        Assert.Matches("^blit 1280x720 TempBuffer -> 1280x720 TempBuffer \"" + GrayScreenEffect.ShaderName + "\"", passes[0]);
        Assert.StartsWith($"blit 1280x720 TempBuffer -> screen {FlashPass}", passes[1]);
    }

    [Fact]
    public void Without_image_effects_the_start_check_switches_the_flash_off_before_it_draws()
    {
        // Set before the flash is requested, since the effect looks at it when it starts.
        SystemInfo.SupportsImageEffects = false;
        ImageEffectManager.RainLightScreen(1f, 2f, 4);
        Assert.DoesNotContain(Frame(), c => c.Contains(FlashPass, StringComparison.Ordinal));
        Assert.False(_f.CameraObject.GetComponent<RainLightScreenEffect>()!.Enabled);
    }

    // The pool's target numbers change from run to run.
    private static string Short(string command) => System.Text.RegularExpressions.Regex.Replace(command, @"TempBuffer#\d+ (\d+x\d+) \w+", "$1 TempBuffer");
}
