/*
 * Makes the primitive meshes and the default material on demand and shares one live instance per
 * name through a locked dictionary, while a separate lookup tells a name's type without making
 * anything.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>The assets every build has without a bundle.</summary>
public static class BuiltinAssets
{
    public const string DefaultMaterial = "Default-Material";

    private static readonly Dictionary<string, EngineObject> s_made = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>
    /// Matches case exactly, so "cube" gives null; a name added here needs its arm in Get too, or
    /// its type resolves but no asset does.
    /// </summary>
    public static Type? TypeOf(string name) => name switch
    {
        "Cube" or "Sphere" or "Plane" or "Quad" => typeof(Mesh),
        DefaultMaterial => typeof(Material),
        _ => null,
    };

    /// <summary>The shared built-in asset of that name (made on first use, main thread), or null.</summary>
    public static EngineObject? Get(string name)
    {
        lock (s_lock)
        {
            // An entry no longer alive falls through, to be made again and overwritten below.
            if (s_made.TryGetValue(name, out EngineObject? made) && made.IsAlive()) return made;
            EngineObject? created = name switch
            {
                "Cube" => PrimitiveMeshes.Cube(),
                "Sphere" => PrimitiveMeshes.Sphere(),
                "Plane" => PrimitiveMeshes.Plane(),
                "Quad" => PrimitiveMeshes.Quad(),
                DefaultMaterial => new Material(Shader.Find(Shader.StandardName)!) { Name = DefaultMaterial },
                _ => null,
            };
            // Unknown names are not stored, so they cannot grow the dictionary.
            if (created is not null) s_made[name] = created;
            return created;
        }
    }
}
