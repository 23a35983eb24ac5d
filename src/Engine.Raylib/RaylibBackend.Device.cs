using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Backend.Raylib;

/// <summary>
/// What the device says of itself once the window is open: the GL vendor, renderer and version
/// strings (read through the GL function pointers the native library exports), the graphics
/// memory where the driver tells it, and the shader support probe that compiles a sub-shader
/// when the engine first asks whether it runs here.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    // Total memory of the graphics card in KiB, where the driver has the memory-info extension.
    private const uint GlGpuMemoryTotalKiB = 0x9048;
    private const uint GlSamples = 0x80A9;
    private const uint GlTexture2D = 0x0DE1, GlTextureMaxAnisotropy = 0x84FE, GlMaxTextureMaxAnisotropy = 0x84FF;

    private void OpenDevice()
    {
        // A loop made after the window resets the facts: they are written again then.
        SystemInfo.DeviceFacts = ReadDeviceFacts;
        ReadDeviceFacts();
        Engine.Rendering.Shader.SupportProbe = ProbeSubShader;
    }

    private static void CloseDevice()
    {
        SystemInfo.DeviceFacts = null;
        Engine.Rendering.Shader.SupportProbe = null;
    }

    private bool ProbeSubShader(Engine.Rendering.Shader shader, int subShader)
    {
        if (!_open) return true;
        ShaderVariant variant = shader.GetVariant([], 0, subShader);
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is null) return false;
        if (!known) _compiled.Add(variant);
        return true;
    }

    private static void ReadDeviceFacts()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)) return;
        nint getString = Pointer(library, "glad_glGetString");
        if (getString != 0)
        {
            var gl = (delegate* unmanaged<uint, byte*>)getString;
            string vendor = Text(gl(GlVendor)), renderer = Text(gl(GlRenderer)), version = Text(gl(GlVersion));
            if (renderer.Length > 0) SystemInfo.GraphicsDeviceName = renderer;
            if (version.Length > 0) SystemInfo.GraphicsDeviceVersion = version;
            if (vendor.Length > 0) SystemInfo.GraphicsDeviceVendor = vendor;
        }
        nint getIntegerv = Pointer(library, "glad_glGetIntegerv"), getError = Pointer(library, "glad_glGetError");
        if (getIntegerv != 0 && getError != 0)
        {
            var errors = (delegate* unmanaged<uint>)getError;
            while (errors() != 0) { }
            int kib = 0;
            ((delegate* unmanaged<uint, int*, void>)getIntegerv)(GlGpuMemoryTotalKiB, &kib);
            // Drivers without the extension answer with an error and leave the value alone.
            if (errors() == 0 && kib > 0) SystemInfo.GraphicsMemorySize = kib / 1024;
            while (errors() != 0) { }
        }
    }

    /// <summary>
    /// The anisotropy the device holds for the texture's copy (uploaded first, with the sampler
    /// state of its next draw) and the most it allows; null where the device cannot be asked.
    /// </summary>
    internal (float Texture, float DeviceMost)? DeviceAnisotropy(Engine.Rendering.Texture2D texture)
    {
        if (UploadTexture(texture) is not { } gpu) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)) return null;
        nint bind = Pointer(library, "glad_glBindTexture"), getParameter = Pointer(library, "glad_glGetTexParameterfv"), getFloat = Pointer(library, "glad_glGetFloatv");
        if (bind == 0 || getParameter == 0 || getFloat == 0) return null;
        Rlgl.DrawRenderBatchActive();
        float level = 0f, most = 0f;
        ((delegate* unmanaged<uint, uint, void>)bind)(GlTexture2D, gpu.Id);
        ((delegate* unmanaged<uint, uint, float*, void>)getParameter)(GlTexture2D, GlTextureMaxAnisotropy, &level);
        ((delegate* unmanaged<uint, uint, void>)bind)(GlTexture2D, 0);
        ((delegate* unmanaged<uint, float*, void>)getFloat)(GlMaxTextureMaxAnisotropy, &most);
        return (level, most);
    }

    /// <summary>Samples per pixel of the bound framebuffer (the window's, at opening); null when the device cannot be asked.</summary>
    private static int? BoundFramebufferSamples()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)) return null;
        nint getIntegerv = Pointer(library, "glad_glGetIntegerv"), getError = Pointer(library, "glad_glGetError");
        if (getIntegerv == 0 || getError == 0) return null;
        var errors = (delegate* unmanaged<uint>)getError;
        while (errors() != 0) { }
        int samples = 0;
        ((delegate* unmanaged<uint, int*, void>)getIntegerv)(GlSamples, &samples);
        return errors() == 0 ? samples : null;
    }

    // The exported symbol is a variable holding the loaded GL function's address.
    private static nint Pointer(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out nint slot) && slot != 0 ? *(nint*)slot : 0;

    private static string Text(byte* s) => s is null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
}
