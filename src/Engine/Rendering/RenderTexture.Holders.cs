namespace Engine.Rendering;

public sealed partial class RenderTexture
{
    /// <summary>The name of a pooled target nobody has named; a holder that keeps one across frames names it.</summary>
    public const string TemporaryName = "TempBuffer";

    /// <summary>The names of the pooled targets given out now: a holder's name, or <see cref="TemporaryName"/>.</summary>
    public static List<string> TemporaryHolders()
    {
        var names = new List<string>();
        foreach (PoolEntry e in s_pool)
        {
            if (e.InUse && !e.Texture.IsDestroyed) names.Add(e.Texture.Name);
        }
        return names;
    }
}
