using Client.UI.Widgets;
using Engine.Assets;
using Engine.Core;
using Lua;

namespace UI;

public sealed partial class UIResManager
{
    /// <summary>A set of templates made ready ahead of use; its function runs once all are ready.</summary>
    public sealed class PredownloadGroup(int index, IEnumerable<string> paths, LuaFunction? completeCallback)
    {
        public int index = index;
        // A path listed twice fails here, before the group is added.
        public Dictionary<string, bool> templateReady = paths.ToDictionary(p => p, _ => false, StringComparer.Ordinal);
        public Dictionary<string, PrefabResTracker> trackers = new(StringComparer.Ordinal);
        public LuaFunction? completeCallback = completeCallback;

        public bool IsAllReady() => templateReady.Values.All(v => v);

        public void AddTracker(string path, SpriteReference[] sprites, TextureReference[] textures, StaticFontReference[] fonts) =>
            trackers.TryAdd(path, new PrefabResTracker(sprites, textures, fonts));
    }

    /// <summary>What one template still waits for: one flag per distinct atlas, texture folder and static font of its markers.</summary>
    public sealed class PrefabResTracker(SpriteReference[] sprites, TextureReference[] textures, StaticFontReference[] fonts)
    {
        public Dictionary<string, bool> atlasLoaded = Flags(sprites.Select(s => s.atlasName));
        public Dictionary<string, bool> textureDirLoaded = Flags(textures.Select(t => t.dirName));
        public Dictionary<string, bool> fontLoaded = Flags(fonts.Select(f => f.fontName));

        private static Dictionary<string, bool> Flags(IEnumerable<string> names)
        {
            var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (string n in names) flags[n] = false;
            return flags;
        }

        public void MarkAtlasLoaded(string name) => Mark(atlasLoaded, name);

        public void MarkTextureDirLoaded(string name) => Mark(textureDirLoaded, name);

        public void MarkFontLoaded(string name) => Mark(fontLoaded, name);

        private static void Mark(Dictionary<string, bool> flags, string name)
        {
            if (flags.ContainsKey(name)) flags[name] = true;
        }

        public bool IsAllLoaded() => atlasLoaded.Values.All(v => v) && textureDirLoaded.Values.All(v => v) && fontLoaded.Values.All(v => v);
    }

    private int mPredownloadIndex;
    private readonly List<string> mReadyPrefabs = [];
    private readonly List<PredownloadGroup> mPredownloadGroups = [];

    internal int OpenPredownloadGroups => mPredownloadGroups.Count;

    public int PredownloadUIPrefabResource(string[] paths, LuaFunction? completeCallback)
    {
        int index = ++mPredownloadIndex;
        var group = new PredownloadGroup(index, paths, completeCallback);
        mPredownloadGroups.Add(group);
        if (paths.Length == 0)
        {
            // Complete from the start: reported at once rather than left open for ever.
            Complete(group);
            return index;
        }
        foreach (string path in paths)
        {
            if (mReadyPrefabs.Contains(path)) MarkPrefabReady(path);
            else LoadUIPrefab(null, path, null, OnPredownloadPrefabLoaded);
        }
        return index;
    }

    private void OnPredownloadPrefabLoaded(UIViewLoadInfo request)
    {
        SceneObject? instance = request.asset switch
        {
            Template t => Instantiation.Instantiate(t),
            _ => null,
        };
        if (instance is null) return;
        SpriteReference[] sprites = instance.GetComponentsInChildren<SpriteReference>(true);
        TextureReference[] textures = instance.GetComponentsInChildren<TextureReference>(true);
        StaticFontReference[] fonts = instance.GetComponentsInChildren<StaticFontReference>(true);
        try
        {
            if (sprites.Length == 0 && textures.Length == 0 && fonts.Length == 0)
            {
                MarkPrefabReady(request.assetKey);
                return;
            }
            RegisterPrefabReferences(request.assetKey, sprites, textures, fonts);
            foreach (SpriteReference s in sprites) SetImageSprite(null, s.image, s.atlasName, s.spriteName, null, null, OnPredownloadAssetLoaded);
            foreach (TextureReference t in textures) SetRawImageTexture(null, t.rawImage, t.dirName, t.textureName, null, null, OnPredownloadAssetLoaded);
            foreach (StaticFontReference f in fonts) SetTextStaticFont(null, f.text, f.fontName, null, null, OnPredownloadAssetLoaded);
        }
        finally
        {
            // The instance only served to read the markers.
            Destroy(instance);
        }
    }

    private void RegisterPrefabReferences(string path, SpriteReference[] sprites, TextureReference[] textures, StaticFontReference[] fonts)
    {
        foreach (PredownloadGroup group in mPredownloadGroups) group.AddTracker(path, sprites, textures, fonts);
    }

    private void OnPredownloadAssetLoaded(UIViewLoadInfo request)
    {
        if (mPredownloadGroups.Count == 0) return;
        for (int i = mPredownloadGroups.Count - 1; i >= 0; i--)
        {
            if (i >= mPredownloadGroups.Count) continue;
            foreach ((string path, PrefabResTracker tracker) in mPredownloadGroups[i].trackers.ToArray())
            {
                switch (request.loadType)
                {
                    case UIViewLoadType.Sprite: tracker.MarkAtlasLoaded(request.groupName); break;
                    case UIViewLoadType.Texture: tracker.MarkTextureDirLoaded(request.groupName); break;
                    case UIViewLoadType.StaticFont: tracker.MarkFontLoaded(request.groupName); break;
                }
                if (tracker.IsAllLoaded()) MarkPrefabReady(path);
                if (i >= mPredownloadGroups.Count) break;
            }
        }
    }

    private void MarkPrefabReady(string path)
    {
        if (!mReadyPrefabs.Contains(path)) mReadyPrefabs.Add(path);
        for (int i = mPredownloadGroups.Count - 1; i >= 0; i--)
        {
            if (i >= mPredownloadGroups.Count) continue;
            PredownloadGroup group = mPredownloadGroups[i];
            if (group.IsAllReady() || !group.templateReady.ContainsKey(path)) continue;
            group.templateReady[path] = true;
            if (group.IsAllReady()) Complete(group);
        }
    }

    private void Complete(PredownloadGroup group)
    {
        mPredownloadGroups.Remove(group);
        LuaFunction? function = group.completeCallback;
        group.completeCallback = null;
        if (function is null) return;
        function.Call(group.index);
        function.Dispose();
    }
}
