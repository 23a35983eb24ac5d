using Client.Host;

namespace Client.Render;

/// <summary>The masked screen distortion: objects on its special layer form the mask.</summary>
public partial class MaskScreenDistortionEffect
{
    /// <summary>The mask layer, taken once from the scripts' huge-object layer (-1 selects layer 31).</summary>
    public static int SPECIALlAYER = CommonConst.SceneObjHuge;
}
