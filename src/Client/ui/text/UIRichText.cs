using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>
/// One block of mixed text and images built element by element from Lua: every UTF-16 unit is
/// measured alone, lines break (Latin words whole, other scripts anywhere), equal-styled units
/// merge into runs.
/// </summary>
[LuaBind(Module = "UI")]
public partial class UIRichText : Behaviour, IPointerClickHandler
{
    public enum RichAlignType { TopLeft = 0, TopCenter = 1, TopRight = 2, Center = 3 }

    public enum RichHAlignType { Left = 0, Center = 1, Right = 2 }

    public enum RichVAlignType { Top = 0, Center = 1, Bottom = 2 }

    public enum RichElementType { Text = 0, Image = 1, Newline = 2 }

    internal const string LineBreak = "\n";

    public string? richText;
    public RichAlignType alignType = RichAlignType.TopLeft;
    public RichHAlignType m_hAlignType = RichHAlignType.Left;
    public RichVAlignType m_vAlignType = RichVAlignType.Top;
    public float rectWidth;
    public int lineHeight;
    public int lineSpace = 2;
    public bool globalRaycastTarget;
    public int defaultTextSize = 20;
    public string defaultTextColor = "#FFFFFFFF";
    public Font? defaultFont;
    public LuaFunction? onClick;
    public LuaFunction? onRenderEnd;
    public float frameInterval = 0.3333f;

    public static bool USE_ASYNC_LOAD_SPRITE;
    public static string DEFAULT_IMAGE_ATLAS = "main_ui_f2";
    public static string DEFAULT_IMAGE_SPRITE = "empty";

    /// <summary>Where fonts and atlas sprites come from; the UI resource manager in the program.</summary>
    public static IRichTextResources Resources { get; set; } = NoRichTextResources.Instance;

    private RectTransform? rectTransform;
    internal Client.UI.Widgets.VerticalLayoutGroup? verticalLayout;
    internal readonly List<RichElement> elements = [];
    // The units of the last render in flat form; their records are made when asked for.
    private RichUnit[] units = [];
    private int unitCount;
    private readonly List<RichRenderItem> records = [];
    private bool recordsStale;
    // Per element of the last render: the font its text was measured with, the sprite of an image.
    // (One array for both: a render reads and writes one object for them.)
    private ElementLook[] looks = [];
    private int lookCount;

    private struct ElementLook
    {
        public IFontSource? font;
        public Sprite? sprite;
    }

    /// <summary>The records of the last render: one per measured unit, image and line break, placed by the line breaking.</summary>
    internal List<RichRenderItem> renderItems
    {
        get
        {
            if (!recordsStale) return records;
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(records, unitCount);
            Span<RichRenderItem> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(records);
            for (int k = 0; k < unitCount; k++)
            {
                all[k] = RecordOf(units[k], heldElements);
                if (units[k].type == RichElementType.Text) all[k].txt = UnitString(units[k].unit);
            }
            recordsStale = false;
            return records;
        }
    }

    // Run texts that are not an element's whole text (a stretch cut by a line break, or the texts
    // of several elements joined), kept by their characters: the render that measures a message
    // and those that show it again make each once. Bounded: past the limit the table starts again.
    private static readonly HashSet<string> s_runTexts = new(StringComparer.Ordinal);
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_runTextLookup = s_runTexts.GetAlternateLookup<ReadOnlySpan<char>>();
    private const int RunTextsKept = 1024;
    private static char[] s_runChars = new char[64];

    private static string RunText(ReadOnlySpan<char> chars)
    {
        if (s_runTextLookup.TryGetValue(chars, out string? kept)) return kept;
        if (s_runTexts.Count >= RunTextsKept) s_runTexts.Clear();
        string made = new(chars);
        s_runTexts.Add(made);
        return made;
    }

    /// <summary>The record of a unit of the render whose elements are <paramref name="rendered"/>, without a text unit's text.</summary>
    private RichRenderItem RecordOf(in RichUnit u, List<RichElement> rendered)
    {
        var r = new RichRenderItem
        {
            type = u.type, position = new Vector2(u.x, -u.line), width = u.width, height = u.height,
            isNewline = (u.flags & UnitFlags.Newline) != 0, advance = u.advance, plain = (u.flags & UnitFlags.Plain) != 0, element = u.element,
        };
        switch (u.type)
        {
            case RichElementType.Text:
                r.source = rendered[u.source];
                r.font = looks[u.source].font;
                break;
            case RichElementType.Image:
                r.source = rendered[u.source];
                r.sprite = looks[u.source].sprite;
                break;
        }
        return r;
    }

    /// <summary>The render's units as run merging reads them.</summary>
    private readonly struct RenderUnits(UIRichText owner, List<RichElement> rendered) : IRunUnits
    {
        private readonly UIRichText _owner = owner;
        private readonly RichUnit[] _units = owner.units;
        private readonly List<RichElement> _rendered = rendered;

        public int Count => _owner.unitCount;
        public RichElementType Type(int k) => _units[k].type;
        public int Line(int k) => _units[k].line;
        public int Element(int k) => _units[k].element;
        public int Width(int k) => _units[k].width;
        public float Advance(int k) => _units[k].advance;
        public bool Plain(int k) => (_units[k].flags & UnitFlags.Plain) != 0;

        // A run's text is set by the merging; styles and callbacks do not read it.
        public RichRenderItem Record(int k) => _owner.RecordOf(_units[k], _rendered);

        // Text units come from text elements: their records' styles are the elements' own.
        public bool Continues(int open, int k)
        {
            int a = _units[open].source, b = _units[k].source;
            if (_rendered[a] is RichTextElement ta && _rendered[b] is RichTextElement tb) return SameRun(ta, _owner.looks[a].font, tb, _owner.looks[b].font);
            RichRenderItem ra = Record(open), rb = Record(k);
            return IsStyleEqual(ra, rb) && ra.onClick == rb.onClick;
        }

        public string Text(int start, int count, bool single, int offset)
        {
            RichUnit[] all = _units;
            if (single && _rendered[all[start].source] is RichTextElement { txt: { } whole })
            {
                // One element's units are its text's characters in order.
                return whole.Length == count ? whole : RunText(whole.AsSpan(offset, count));
            }
            if (s_runChars.Length < count) s_runChars = new char[System.Math.Max(count, 2 * s_runChars.Length)];
            Span<char> chars = s_runChars.AsSpan(0, count);
            for (int k = 0; k < count; k++) chars[k] = all[start + k].unit;
            return RunText(chars);
        }
    }
    internal readonly List<RichCacheElement> textCache = [];
    internal readonly List<RichCacheElement> imageCache = [];
    internal readonly List<RichCacheElement> lineCache = [];
    internal List<string>? assetNames = [];
    internal readonly List<List<RichRenderItem>> lines = [];
    private readonly Stack<List<RichRenderItem>> spareRuns = new();
    private bool initialized;
    internal int pendingSpriteLoads;
    internal int renderVersion;
    private bool loadedSinceRender;
    private bool rendering;
    // Made by the first load that answers during a render: most renders never look at it.
    private List<Action>? deferred;
    internal float lastFrameTime;

    /// <summary>Measuring font used where no engine font is set (headless tests).</summary>
    internal IFontSource? measureFont;

    public int realRectHeight { get; private set; }

    public int realRectWidth { get; private set; }

    public string? text
    {
        get => richText;
        set
        {
            if (richText != value) richText = value;
        }
    }

    public RichHAlignType hAlignType
    {
        get => m_hAlignType;
        set
        {
            SetLineAlignment(GetChildAlignType((int)value, (int)m_vAlignType));
            m_hAlignType = value;
        }
    }

    public RichVAlignType vAlignType
    {
        get => m_vAlignType;
        set
        {
            SetLineAlignment(GetChildAlignType((int)m_hAlignType, (int)value));
            m_vAlignType = value;
        }
    }

    public TextAnchor GetChildAlignType(int h, int v) => (TextAnchor)(h + 3 * v);

    protected override void Awake() => InitComponents();

    private void InitComponents()
    {
        if (initialized) return;
        rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (rectWidth == 0f) rectWidth = rectTransform.Size.X;
        defaultFont ??= Resources.GetDynamicsFont("mainfont");
        // Spacing, padding and child control stay as the object's set-up gave them.
        verticalLayout = SceneObject.GetComponent<Client.UI.Widgets.VerticalLayoutGroup>() ?? SceneObject.AddComponent<Client.UI.Widgets.VerticalLayoutGroup>();
        initialized = true;
    }

    public void InsertElementText(Color color, string? txt, int size, bool b, bool i, bool underline, bool outline, bool shadow, bool gradient,
        Color oColor, int oWidth, Color sColor, float sX, float sY, Color gColorTop, Color gColorBottom, string? font = null, LuaFunction? onClick = null)
    {
        // The first element of a new text: the children it will be placed in are read meanwhile.
        if (elements.Count == 0) WarmChildren();
        elements.Add(spareTexts.TryPop(out RichTextElement? spare)
            ? spare.Reuse(color, txt, size, b, i, underline, outline, shadow, gradient, oColor, oWidth, sColor, sX, sY, gColorTop, gColorBottom, font, onClick)
            : new RichTextElement(color, txt, size, b, i, underline, outline, shadow, gradient, oColor, oWidth, sColor, sX, sY, gColorTop, gColorBottom, font, onClick));
    }

    public void InsertElementImage(string? atlas, string[]? sprites, LuaFunction? onClick = null, int sWidth = 0, int sHeight = 0) =>
        elements.Add(spareImages.TryPop(out RichImageElement? spare)
            ? spare.Reuse(atlas, sprites, onClick, sWidth, sHeight)
            : new RichImageElement(atlas, sprites, onClick, sWidth, sHeight));

    // Elements are reused: those the records of the last render came from (still read through
    // them), and the spare ones, whose records are all overwritten. A spare gives back its
    // callback's use when it is taken again (or when the component goes), so it is not looked at
    // in between.
    private List<RichElement> heldElements = [], nextHeld = [];
    // The kind of each of them (1 text, 2 image, 3 line break), so making them spare reads no element.
    private byte[] heldKinds = [], nextKinds = [];
    // The spare elements, by kind.
    private readonly Stack<RichTextElement> spareTexts = new();
    private readonly Stack<RichImageElement> spareImages = new();
    private readonly Stack<RichNewlineElement> spareNewlines = new();
    // Whether this render lays out elements of an earlier one (kept for pending loads).
    private bool keptElements;
    private int renderCount;

    /// <summary>
    /// After a render's records are made: every element that only older records came from is
    /// spare; the elements of this render are held in their place.
    /// </summary>
    private void ReleaseElements()
    {
        Span<RichElement> held = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(heldElements);
        for (int k = 0; k < held.Length; k++)
        {
            RichElement e = held[k];
            if (keptElements && e.renderedIn == renderCount) continue;
            switch (heldKinds[k])
            {
                case 1: spareTexts.Push(System.Runtime.CompilerServices.Unsafe.As<RichTextElement>(e)); break;
                case 2: spareImages.Push(System.Runtime.CompilerServices.Unsafe.As<RichImageElement>(e)); break;
                case 3: spareNewlines.Push(System.Runtime.CompilerServices.Unsafe.As<RichNewlineElement>(e)); break;
            }
        }
        heldElements.Clear();
        (heldElements, nextHeld) = (nextHeld, heldElements);
        (heldKinds, nextKinds) = (nextKinds, heldKinds);
    }

    public void InsertElementNewline() => elements.Add(spareNewlines.TryPop(out RichNewlineElement? spare) ? spare.Reuse() : new RichNewlineElement());

    public void ClearRenderElements()
    {
        // Rendered ones give their use back once no record comes from them; the others now.
        foreach (RichElement e in elements)
        {
            if (e.renderedIn == 0) LuaRefs.DisposeLive(e.onClick);
        }
        elements.Clear();
        ClearUnits();
    }

    private void ClearUnits()
    {
        unitCount = 0;
        records.Clear();
        recordsStale = false;
    }

    public void RendererData(bool forceClear = false)
    {
        InitComponents();
        rendering = true;
        try
        {
            Render(forceClear);
        }
        finally
        {
            rendering = false;
        }
        if (deferred is not { Count: > 0 }) return;
        Action[] now = [.. deferred];
        deferred.Clear();
        foreach (Action callback in now) callback();
    }

    private void Render(bool forceClear)
    {
        RecycleChildren();
        RectTransform rect = rectTransform!;
        switch (alignType)
        {
            case RichAlignType.TopLeft: rect.Pivot = new Vector2(0f, 1f); break;
            case RichAlignType.TopCenter: rect.Pivot = new Vector2(0.5f, 1f); break;
            case RichAlignType.TopRight: rect.Pivot = new Vector2(1f, 1f); break;
            case RichAlignType.Center: rect.Pivot = new Vector2(0.5f, 0.5f); break;
        }
        // Loads of an earlier render still pending: the kept elements are laid out again with the
        // newly pushed ones rather than dropped.
        int count = elements.Count;
        if (USE_ASYNC_LOAD_SPRITE)
        {
            pendingSpriteLoads = 0;
            loadedSinceRender = false;
            renderVersion++;
            imageLoadsTaken = 0;
            foreach (RichElement e in elements) if (e.type == RichElementType.Image) pendingSpriteLoads++;
        }
        int total = 0;
        for (int k = 0; k < count; k++) total += elements[k] switch { RichTextElement t => t.txt?.Length ?? 0, RichImageElement or RichNewlineElement => 1, _ => 0 };
        if (units.Length < total) units = new RichUnit[System.Math.Max(total, 2 * units.Length)];
        if (looks.Length < count) looks = new ElementLook[System.Math.Max(count, 2 * looks.Length)];
        else if (lookCount > count) Array.Clear(looks, count, lookCount - count);
        lookCount = count;
        int n = 0;
        renderCount++;
        recordsStale = true;
        // A render that threw left partial lists: they held nothing.
        nextHeld.Clear();
        if (nextKinds.Length < count) nextKinds = new byte[System.Math.Max(count, 2 * nextKinds.Length)];
        keptElements = false;
        unitCount = 0;
        for (int k = 0; k < count; k++)
        {
            RichElement e = elements[k];
            n = AppendUnits(e, k, n);
            unitCount = n;
            keptElements |= e.renderedIn != 0;
            e.renderedIn = renderCount;
            nextHeld.Add(e);
            nextKinds[k] = e switch { RichTextElement => 1, RichImageElement => 2, RichNewlineElement => 3, _ => 0 };
        }
        if (pendingSpriteLoads < 1 || forceClear) elements.Clear();
        BreakLines(units.AsSpan(0, unitCount), rectWidth, lineHeight);
        var merged = new RenderUnits(this, nextHeld);
        MergeRuns(ref merged, lines, spareRuns);
        ReleaseElements();
        realRectHeight = SumHeight(lines, lineHeight, lineSpace);
        RenderLines();
        if (onRenderEnd is { IsAlive: true }) onRenderEnd.Call();
    }

    private int AppendUnits(RichElement element, int source, int n)
    {
        RichUnit[] all = units;
        looks[source] = default;
        switch (element)
        {
            case RichNewlineElement:
                all[n] = new RichUnit { type = RichElementType.Newline, source = source, flags = UnitFlags.Newline };
                return n + 1;
            case RichImageElement image:
                AppendImage(image, source, n);
                return n + 1;
            case RichTextElement t:
                if (string.IsNullOrEmpty(t.txt)) return n;
                // No font: measure with the one the text child will draw with.
                IFontSource? font = (t.font is null ? defaultFont : Resources.GetDynamicsFont(t.font)) ?? measureFont ?? FontLocator.Default;
                looks[source].font = font;
                // A destroyed font is measured as it is asked (and fails as it did).
                RichUnitSizes? sizes = font is null or EngineObject { IsDestroyed: true } ? null : RichUnitSizes.For(font, t.size, t.i);
                string txt = t.txt;
                bool plain = font is not null && t.size > 0;
                for (int u = 0; u < txt.Length; u++)
                {
                    char c = txt[u];
                    ref RichUnit r = ref all[n++];
                    if (sizes is not null)
                    {
                        ref readonly RichUnitSizes.Entry m = ref sizes.Get(font!, c);
                        (r.advance, r.width, r.height) = (m.Advance, m.Width, m.Height);
                        r.flags = plain ? m.Flags : m.Flags & ~UnitFlags.Plain;
                    }
                    else
                    {
                        RichUnitSizes.Measure(UnitString(c), font, t.size, t.i, out r.advance, out r.height);
                        r.width = (int)r.advance;
                        r.flags = FlagsOf(c) | (plain && c != '\n' && !char.IsSurrogate(c) ? UnitFlags.Plain : UnitFlags.None);
                    }
                    r.type = RichElementType.Text;
                    r.unit = c;
                    r.source = source;
                }
                return n;
            default:
                return n;
        }
    }

    private static readonly string?[] s_units = new string?[char.MaxValue + 1];

    /// <summary>One string per UTF-16 unit, made once: a render makes one record per unit.</summary>
    internal static string UnitString(char c) => s_units[c] ??= c.ToString();

    private void AppendImage(RichImageElement image, int source, int index)
    {
        ref RichUnit item = ref units[index];
        item = new RichUnit { type = RichElementType.Image, source = source };
        string? first = image.spriteList is { Length: > 0 } ? image.spriteList[0] : null;
        if (!USE_ASYNC_LOAD_SPRITE)
        {
            Sprite? sprite = looks[source].sprite = GetOrLoadSprite(image.atlas, first);
            SizeImage(ref item, image, sprite);
            return;
        }
        string? heldName = null;
        Sprite? now = null;
        if (first is not null && IsSafeAtlasName(image.atlas))
        {
            ImageLoad load = TakeImageLoad();
            (load.version, load.index, load.image, load.busy) = (renderVersion, index, image, true);
            now = Resources.GetOrLoadSpriteAsync(image.atlas!, first, load.Loaded, out heldName);
            // Served at once: no answer will come.
            if (now is not null) load.busy = false;
        }
        if (now is not null)
        {
            looks[source].sprite = now;
            SizeImage(ref item, image, now);
            AddAssetName(heldName ?? "uiatlas/" + image.atlas);
            pendingSpriteLoads--;
        }
        else
        {
            looks[source].sprite = GetOrLoadSprite(DEFAULT_IMAGE_ATLAS, DEFAULT_IMAGE_SPRITE);
            item.width = image.width;
            item.height = image.height;
            // Nothing will call back for an image that cannot be asked for.
            if (first is null || !IsSafeAtlasName(image.atlas)) pendingSpriteLoads--;
        }
    }

    // One per image of a render, in order; a later render asks with the same one unless its
    // answer is still to come (that answer must keep the render it was asked for).
    private readonly List<ImageLoad> imageLoads = [];
    private int imageLoadsTaken;

    private ImageLoad TakeImageLoad()
    {
        int at = imageLoadsTaken++;
        if (at == imageLoads.Count) imageLoads.Add(new ImageLoad(this));
        else if (imageLoads[at].busy) imageLoads[at] = new ImageLoad(this);
        return imageLoads[at];
    }

    /// <summary>An async sprite load of one image; its callbacks are made once, not per render.</summary>
    private sealed class ImageLoad
    {
        internal int version, index;
        internal RichImageElement? image;
        /// <summary>Asked and not yet handled: the fields still belong to that request.</summary>
        internal bool busy;
        internal readonly Action<RichSpriteLoad> Loaded;
        private RichSpriteLoad? answer;

        public ImageLoad(UIRichText owner)
        {
            Action deliver = () =>
            {
                (RichSpriteLoad info, int v, int i, RichImageElement im) = (answer!, version, index, image!);
                (answer, image, busy) = (null, null, false);
                owner.OnSpriteLoaded(info, v, i, im);
            };
            Loaded = info =>
            {
                answer = info;
                owner.Deliver(deliver);
            };
        }
    }

    private static void SizeImage(ref RichUnit item, RichImageElement image, Sprite? sprite)
    {
        item.width = image.width != 0 ? image.width : sprite is null ? 0 : (int)sprite.rect.width;
        item.height = image.height != 0 ? image.height : sprite is null ? 0 : (int)sprite.rect.height;
    }

    /// <summary>A load that answers while a render runs is handled once that render is done.</summary>
    private void Deliver(Action callback)
    {
        if (rendering) (deferred ??= []).Add(callback);
        else callback();
    }

    private void OnSpriteLoaded(RichSpriteLoad info, int version, int index, RichImageElement image)
    {
        if (version != renderVersion || !this.IsAlive()) return;
        if (info.atlas is null)
        {
            // The placeholder stays; once nothing is outstanding the kept elements are done with,
            // so a later render does not show this image again.
            if (--pendingSpriteLoads > 0) return;
            if (loadedSinceRender) RendererData(true);
            else elements.Clear();
            return;
        }
        Sprite? sprite = info.atlas.GetSprite(info.spriteName);
        if (index >= unitCount || units[index].type != RichElementType.Image) return;
        ref RichUnit item = ref units[index];
        looks[item.source].sprite = sprite;
        SizeImage(ref item, image, sprite);
        recordsStale = true;
        OnAsyncSpriteLoaded(info.assetName);
    }

    private void OnAsyncSpriteLoaded(string? assetName)
    {
        if (assetName is not null) AddAssetName(assetName);
        loadedSinceRender = true;
        pendingSpriteLoads--;
        if (pendingSpriteLoads <= 0) RendererData(true);
    }

    internal Sprite? GetOrLoadSprite(string? atlas, string? sprite)
    {
        if (sprite is null || !IsSafeAtlasName(atlas)) return null;
        Sprite? result = Resources.GetOrLoadSprite(atlas!, sprite, out string? assetName);
        if (assetName is not null) AddAssetName(assetName);
        return result;
    }

    /// <summary>Atlas names come from scripts (player chat too): only plain names under the atlas folder.</summary>
    internal static bool IsSafeAtlasName(string? atlas)
    {
        if (string.IsNullOrEmpty(atlas)) return false;
        if (atlas.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(atlas) || atlas.StartsWith('/') || atlas.StartsWith('\\') || atlas.Contains(':'))
        {
            Application.ReportLog($"UIRichText: atlas name refused: {atlas}", "", LogType.Error);
            return false;
        }
        return true;
    }

    // The component keeps one reference per atlas for its life, given back when it is destroyed;
    // every further lookup that took one (each render, each animation frame) gives it back at once,
    // else an atlas once animated would never be released.
    private void AddAssetName(string name)
    {
        // The name kept last is asked again most (one emote atlas): known without the list.
        if (assetNames is not null && !ReferenceEquals(name, lastAssetName) && !assetNames.Contains(name))
        {
            assetNames.Add(name);
            lastAssetName = name;
            return;
        }
        if (assetNames is not null) lastAssetName = name;
        Resources.RemoveAssetReference(name);
    }

    private string? lastAssetName;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (onClick is { IsAlive: true }) onClick.Call(SceneObject.Name);
    }

    protected override void OnDestroy()
    {
        if (assetNames is not null)
        {
            foreach (string name in assetNames) Resources.RemoveAssetReference(name);
            assetNames = null;
        }
        // Every use of a Lua function the component holds goes back with it, each once: its own
        // two fields' and each element's (pushed, rendered last, or a changed record's copy).
        LuaRefs.DisposeLive(onClick, onRenderEnd);
        (onClick, onRenderEnd) = (null, null);
        var given = new HashSet<RichElement>(ReferenceEqualityComparer.Instance);
        void GiveBack(RichElement? e)
        {
            if (e is not null && given.Add(e)) LuaRefs.DisposeLive(e.onClick);
        }
        foreach (RichElement e in elements) GiveBack(e);
        foreach (RichElement e in heldElements) GiveBack(e);
        foreach (RichTextElement t in spareTexts) GiveBack(t);
        foreach (RichImageElement im in spareImages) GiveBack(im);
        foreach (RichRenderItem r in records) GiveBack(r.source);
        elements.Clear();
        ClearUnits();
        heldElements.Clear();
    }
}
