using Client.Assets;
using Client.Diagnostics;
using Client.Platform;
using Client.World;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Client.Host;

/// <summary>The component types the host adds before Lua starts.</summary>
public static class HostComponentTypes
{
    /// <summary>
    /// Finds their type information (reflection only, no object made) so a worker does it before
    /// the main thread adds the first of them.
    /// </summary>
    public static void Warm()
    {
        Type[] types =
        [
            typeof(Transform), typeof(MainStart), typeof(wubClientProxy), typeof(StatHelper), typeof(PlatformMsgHandler),
            typeof(BatchManager), typeof(WWWLoader), typeof(PoolMonitor), typeof(MeshFilter), typeof(MeshRenderer),
            typeof(BoxCollider), typeof(TerrainHelper), typeof(AudioListener), typeof(AudioSource),
            typeof(TemplateFactoryManager), typeof(ModelResourceManager),
        ];
        foreach (Type type in types) ComponentTypes.Get(type);
    }
}
