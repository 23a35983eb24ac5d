using Engine.Rendering;

namespace Client.Render;

/// <summary>
/// The plug-in layer's way to a shader by name: a lookup the shader registry fills in its
/// start, called only when set.
/// </summary>
public sealed class ShaderLookupHook
{
    public delegate Shader? FindShaderHandler(string? name, bool useDefault);

    private static ShaderLookupHook? s_instance;

    /// <summary>The one instance, created on first access.</summary>
    public static ShaderLookupHook instance => s_instance ??= new ShaderLookupHook();

    public FindShaderHandler? mFindShader;
}
