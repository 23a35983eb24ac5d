using System.Globalization;
using System.Reflection;
using Client.Host;
using Client.Platform;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Diagnostics;

/// <summary>
/// The performance probe: timing marks by id with per-frame aggregation, memory marks, memory
/// and object figures, the object census, texture and object lists, the geometry census and
/// the leak check, all written through <see cref="VuskLog.PerformanceLog(string)"/> at level 4.
/// One shared instance per run (<see cref="Instance"/>); Lua may make more with "New", which share
/// the run's marks and the switches. Main thread only.
/// </summary>
/// <remarks>
/// Time stamps are microseconds of the loop's monotonic clock taken in double precision, so a
/// measurement keeps its resolution however long the process runs. A mark keeps running sums
/// of its samples and of its frame aggregates rather than lists, so its memory stays constant
/// whether or not anything aggregates or reports.
/// </remarks>
public sealed class PerformanceModule
{
    /// <summary>Added to the ids of the Lua forms of the mark functions.</summary>
    public const int LuaMarkOffset = 90000000;

    /// <summary>A closed measurement longer than this (µs) gets a "[CPU_frame]" line.</summary>
    public const ulong SlowMeasurementMicros = 1000;

    public const string FrameMonitorTitle = "**********frame_monitor**************";
    public const string MemoryMonitorTitle = "**********memory_monitor**************";
    public const string TextureListTitle = "**********texture list**************";
    public const string ObjectListTitle = "**********Object monitorr**************";
    public const string LeakSeparator = "--------------------------------------------- ------------------------------------";

    private const int ListedTextureMinKb = 21;
    private const int ListedObjectMax = 49;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Bases of the heap figures of the memory section; nothing sets them, so they read 0.</summary>
    internal const uint mStartHeapReserved = 0;
    internal const uint mStartHeapUsed = 0;

    // The switches stay static: the configuration reader fills them by reference. The run's
    // teardown puts them back (see PerformanceRun).

    /// <summary>Unforced reports run; each closed measurement over 1000 µs gets a line.</summary>
    public static bool mPrintPerformanceLog;

    /// <summary>Timing marks are taken; the report has a frame section.</summary>
    public static bool mPrintFpsStatic;

    /// <summary>Memory marks on; the report has a memory section; also decides whether the log opens its performance agent.</summary>
    public static bool mPrintMemStatic;

    /// <summary>Seconds between two reports that are not forced.</summary>
    public static int mTimeIntervalPrint = DefaultTimeIntervalPrint;

    internal const int DefaultTimeIntervalPrint = 25;

    /// <summary>Timing marks by id, in the order they were first started; never removed.</summary>
    internal static Dictionary<int, MarkRecord> mMarks => Singleton<PerformanceRun>.Instance.Marks;

    private float mLastPrintTime;
    private double mStatStartTime;

    // Figures of the memory section and the overlay.
    internal readonly Dictionary<string, float> mStatTable = [];
    internal readonly List<ObjectKind> mTypeList = [];
    internal bool mTypeListBuilt;
    internal float mCurrentMemory;
    internal float mTotalStatMem;
    internal int mStartMemory;
    internal float mLuaBindStart, mLuaBindEnd;
    internal float mRequireStart, mRequireEnd;
    public int mVertexCount;
    public int mMeshTriangleCount;
    public int mSkinnedTriangleCount;
    public int mMeshComponentCount;
    internal bool mLeakCheckActive;
    internal readonly List<SceneObject> mLeakBaseScenelets = [];
    internal readonly List<EngineObject> mLeakBaseObjects = [];

    private float mTextureMem, mMeshMem, mMaterialMem, mShaderMem, mAnimationClipMem, mFontMem, mPSMem, mMonoMem, mSoundMem;
    private float mLuaMem, mLuaScriptPackMem;

    /// <summary>The shared instance, created on first use with its type list built.</summary>
    public static PerformanceModule Instance
    {
        get
        {
            PerformanceRun run = Singleton<PerformanceRun>.Instance;
            if (run.Module is null)
            {
                run.Module = new PerformanceModule();
                if (!run.Module.mTypeListBuilt) run.Module.BuildTypeList();
            }
            return run.Module;
        }
    }

    // ---- timing marks ---------------------------------------------------------------------

    /// <summary>Opens a measurement of the id; a nested start of the same id only counts the depth. The count is ignored.</summary>
    public void StartMarkTime(int id, string name, int count = 0)
    {
        _ = count;
        if (!mPrintFpsStatic) return;
        if (mMarks.TryGetValue(id, out MarkRecord? mark))
        {
            mark.mDepth++;
            if (mark.mDepth == 1) mark.mStartTime = NowMicros();
            return;
        }
        mMarks.Add(id, new MarkRecord(name ?? "") { mStartTime = NowMicros(), mDepth = 1 });
    }

    /// <summary>Closes a measurement; the outermost close takes the sample.</summary>
    public void EndMarkTime(int id)
    {
        if (!mPrintFpsStatic || !mMarks.TryGetValue(id, out MarkRecord? mark)) return;
        mark.mDepth--;
        if (mark.mDepth != 0) return;
        ulong now = NowMicros();
        ulong elapsed = now >= mark.mStartTime ? now - mark.mStartTime : 0;
        if (elapsed > SlowMeasurementMicros && mPrintPerformanceLog)
            VuskLog.PerformanceLog("[CPU_frame]{0,20} {1, 20} {2,10}us", Time.FrameCount, mark.mName, elapsed);
        if (mark.mAccumulate) mark.mAccumulated += elapsed;
        else mark.AddSample(elapsed);
    }

    public void StartLuaMarkTime(int id, string name) => StartMarkTime(id + LuaMarkOffset, name);

    public void EndLuaMarkTime(int id) => EndMarkTime(id + LuaMarkOffset);

    /// <summary>Adds an externally measured time (µs) to an existing mark, whatever the switches.</summary>
    public void PushMarkTime(int id, ulong time)
    {
        if (mMarks.TryGetValue(id, out MarkRecord? mark)) mark.AddSample(time);
    }

    /// <summary>Opens the mark and switches it to accumulate mode.</summary>
    public void BeginForRecord(int id, string name, int count)
    {
        StartMarkTime(id, name, count);
        if (!mMarks.TryGetValue(id, out MarkRecord? mark)) return;
        mark.mAccumulate = true;
        mark.mAccumulated = 0;
    }

    /// <summary>Adds the accumulated time as one sample; name and count are ignored.</summary>
    public void EndForRecord(int id, string name, int count)
    {
        _ = name;
        _ = count;
        if (mMarks.TryGetValue(id, out MarkRecord? mark)) mark.AddSample(mark.mAccumulated);
    }

    /// <summary>Folds every mark's samples into one frame aggregate (once per frame while marks are on).</summary>
    public void AggregateFrame()
    {
        if (!mPrintFpsStatic) return;
        mStatStartTime = NowMicros();
        foreach (MarkRecord mark in mMarks.Values) mark.FoldFrame();
    }

    // ---- report ---------------------------------------------------------------------------

    /// <summary>The report: throttled by <see cref="mTimeIntervalPrint"/> unless forced.</summary>
    public void PrintLog(bool force = false)
    {
        if (!mPrintPerformanceLog && !force) return;
        float now = Time.RealtimeSinceStartup;
        if (!(now - mLastPrintTime > mTimeIntervalPrint) && !force) return;
        mLastPrintTime = now;

        if (force)
        {
            VuskLog.PerformanceLog("Mem|Reserved:" + GetCurrentMem().ToString(Inv) + "|" + (ProcessMemory.ResidentBytes() >> 20).ToString(Inv));
            VuskLog.PerformanceLog("Kelvo|Lua:" + (ProcessMemory.ManagedHeapBytes() >> 20).ToString(Inv) + "|" + (GetLuaCount() / 1024).ToString(Inv));
            PrintKelvoClassCount();
        }

        if (mPrintFpsStatic)
        {
            VuskLog.PerformanceLog(FrameMonitorTitle + Time.FrameCount.ToString(Inv));
            VuskLog.PerformanceLog("{0, 42} {1, 5}KB  ", "total_time_per_frame", 16667f.ToString("f0", Inv));
            foreach (MarkRecord mark in mMarks.Values)
            {
                (long callAverage, long frameAverage, ulong frameMax, ulong callMax) = mark.TakeFrames();
                // The averages divide the whole 64-bit sum (its low 32 bits alone go wrong past 35 minutes of
                // measured time); all four are written as floats.
                VuskLog.PerformanceLog("[CPU] {0, 20}   call_ave{1, 8}us    frame_ave{2, 8}us     frame_max_time{3,8}us     call_max_time{4,8}us",
                    mark.mName, G(callAverage), G(frameAverage), G(frameMax), G(callMax));
            }
            VuskLog.PerformanceLog("{0, 8} {1, 8}", "stat_cost", G((float)(NowMicros() - mStatStartTime)));
            VuskLog.PerformanceLog("\n");
        }

        if (mPrintMemStatic)
        {
            CollectMemoryStats();
            VuskLog.PerformanceLog(MemoryMonitorTitle);
            VuskLog.PerformanceLog("{0, 30} {1, 20}KB  ", "current_memory", mCurrentMemory.ToString("f0", Inv));
            VuskLog.PerformanceLog("{0, 30} {1, 20}KB  {2, 14}% ", "total_stat_mem", mTotalStatMem.ToString("f0", Inv), (mTotalStatMem * 100f / mCurrentMemory).ToString("f2", Inv));
            foreach ((string name, float value) in mStatTable)
            {
                int v = TruncInt(value) / 1000;
                VuskLog.PerformanceLog("{0, 30} {1, 20}KB  {2, 14}% ", name, v.ToString(Inv), ((float)v * 100f / mCurrentMemory).ToString("f2", Inv));
            }
            ListTexture();
            ListObjects();
        }
        VuskLog.PerformanceLog("\n");
    }

    /// <summary>"[sMemMark] label  N M" with the used memory, while memory marks are on.</summary>
    public void ProccessMemMark(string label)
    {
        if (!mPrintMemStatic) return;
        VuskLog.PerformanceLog("[sMemMark] " + label + "  " + GetCurrentMem().ToString(Inv) + " M");
    }

    /// <summary>Used memory in MiB, as the device reports it.</summary>
    public int GetCurrentMem() => WubDevice.GetInstance().GetUsedMemory();

    /// <summary>Kilobytes the Lua state uses.</summary>
    public int GetLuaCount() => DiagnosticsServices.LuaKilobytesInUse();

    // Kept for the script interface; they have nothing to do.
    public void StatUsedEffect() { }

    public void ListPS() { }

    public void ListModel() { }

    // ---- figures --------------------------------------------------------------------------

    /// <summary>Native memory of the process, in the report's MB (bytes / 1024 / 1000).</summary>
    public float StatTotalMem() => (float)ProcessMemory.NativeBytes() * (1f / 1024f) / 1000f;

    /// <summary>Managed heap in MB (bytes / 1024000, whole).</summary>
    public float StatMonoMem() => mMonoMem = ProcessMemory.ClampUInt32(ProcessMemory.ManagedHeapBytes()) / 1024000u;

    public float StatTextureMem() => mTextureMem = SumSizes(ObjectKind.Texture) / 1000f * (1f / 1024f);

    public float StatMeshMem() => mMeshMem = SumSizes(ObjectKind.Mesh) / 1000f * (1f / 1024f);

    public float StatMaterialMem() => mMaterialMem = SumSizes(ObjectKind.Material) / 1000f * (1f / 1024f);

    public float StatShaderMem() => mShaderMem = SumSizes(ObjectKind.Shader) * (1f / 1024f) / 1000f;

    public float StatAnimationClipsMem() => mAnimationClipMem = SumSizes(ObjectKind.AnimationClip) * (1f / 1024f) / 1000f;

    public float StatFontMem() => mFontMem = SumSizes(ObjectKind.Font) / 1000f / 1000f;

    public float StatPSMem() => mPSMem = SumSizes(ObjectKind.ParticleSystem) / 1000f / 1000f;

    /// <summary>Audio sources and audio clips together, in KB.</summary>
    public float GetSoundMem() => mSoundMem = (SumSizes(ObjectKind.AudioSource) + SumSizes(ObjectKind.AudioClip)) * (1f / 1024f);

    public float GetLuaBindMem() => mLuaBindEnd - mLuaBindStart;

    public float GetRequireLuaMem() => mRequireEnd - mRequireStart;

    public int StatMeshCnt() => ObjectKind.Mesh.Count();

    public int StatMaterialCnt() => ObjectKind.Material.Count();

    /// <summary>Loaded scene objects.</summary>
    public int StatSceneScenelets() => ObjectKind.SceneObject.Count();

    /// <summary>All loaded engine objects.</summary>
    public int StatTotalObjects() => ObjectRegistry.Count;

    /// <summary>Objects of the seven listed types (0 for an instance whose list was never built).</summary>
    public int StatSceneObjects()
    {
        int total = 0;
        foreach (ObjectKind kind in mTypeList) total += CountObjectsOfType(kind);
        return total;
    }

    /// <summary>Live particles of all loaded particle systems.</summary>
    public int StatPSCnt()
    {
        SumParticleCounts(ObjectKind.ParticleSystem.Find(), out int total);
        return total;
    }

    public void StatLuaMem() => mLuaMem = GetLuaCount() * 1000;

    /// <summary>Open script-pack files; the number is ignored.</summary>
    public void StatLuaScriptMem(int unused)
    {
        _ = unused;
        mLuaScriptPackMem = DiagnosticsServices.ScriptPackFileCount();
    }

    internal static int CountObjectsOfType(ObjectKind? kind) => kind is null ? 0 : kind.Count();

    internal static void SumParticleCounts(List<EngineObject> systems, out int total)
    {
        total = 0;
        foreach (EngineObject system in systems) total += DiagnosticsServices.LiveParticleCount(system);
    }

    internal void BuildTypeList()
    {
        mTypeList.Clear();
        mTypeListBuilt = true;
        mTypeList.AddRange([ObjectKind.SceneObject, ObjectKind.Mesh, ObjectKind.Material, ObjectKind.Texture, ObjectKind.Animation, ObjectKind.AudioClip, ObjectKind.AnimationClip]);
    }

    // ---- memory section, census and lists ----------------------------------------------------

    /// <summary>The memory section's table; with memory marks off it only aggregates the frame.</summary>
    public void CollectMemoryStats()
    {
        if (!mPrintMemStatic)
        {
            AggregateFrame();
            return;
        }
        StatLuaScriptMem(0);
        mStatTable.Clear();
        mCurrentMemory = GetCurrentMem() * 1000;
        mTotalStatMem = 0;

        mStatTable.Add("start_memory", mStartMemory * 1000000);
        mTotalStatMem += mStartMemory * 1000;
        mStatTable.Add("start_HeapReserved_mem", mStartHeapReserved);
        mStatTable.Add("start_Heapused_mem", mStartHeapUsed);
        mStatTable.Add("font", StatFontMem() * 1000f * 1024f);
        mStatTable.Add("total_texture", StatTextureMem() * 1000f * 1024f);
        mTotalStatMem += mTextureMem * 1024f;
        mStatTable.Add("bind_lua_mem ", (mLuaBindEnd - mLuaBindStart) * 1024f);
        mTotalStatMem += (mLuaBindEnd - mLuaBindStart) * 1024f;
        mStatTable.Add("require_lua", (mRequireEnd - mRequireStart) * 1024f * 1000f);
        mTotalStatMem += (mRequireEnd - mRequireStart) * 1024f;
        mStatTable.Add("lua_script_pack", mLuaScriptPackMem);
        mTotalStatMem += mLuaScriptPackMem / 1000f;
        StatLuaMem();
        mStatTable.Add("lua", mLuaMem);
        mTotalStatMem += mLuaMem / 1000f;
        mStatTable.Add("mesh", StatMeshMem() * 1000f * 1024f);
        mTotalStatMem += mMeshMem * 1024f;
        mStatTable.Add("mono", StatMonoMem() * 1000f * 1024f);
        mTotalStatMem += mMonoMem * 1024f;
        mStatTable.Add("material", StatMaterialMem() * 1000f * 1024f);
        mTotalStatMem += mMaterialMem * 1024f;
        mStatTable.Add("ParticleSystem", StatPSMem() * 1000f * 1024f);
        mTotalStatMem += mPSMem * 1024f;
        mStatTable.Add("shader", StatShaderMem() * 1000f * 1024f);
        mTotalStatMem += mShaderMem * 1024f;
        mStatTable.Add("AnimationClip", StatAnimationClipsMem() * 1000f * 1024f);
        mTotalStatMem += mAnimationClipMem * 1024f;
        // Free and used from one reading: read apart, they would not add up to the heap.
        global::Platform.HeapFigures heap = ProcessMemory.Heap();
        float reserved = ProcessMemory.ClampUInt32(heap.Free);
        mStatTable.Add("HeapReseverdMem", reserved);
        mTotalStatMem += (reserved - mStartHeapReserved) / 1000f;
        float used = ProcessMemory.ClampUInt32(heap.Allocated);
        mStatTable.Add("HeapUsedMem", used);
        mTotalStatMem += (used - mStartHeapUsed) / 1000f;
        mStatTable.Add("SoundMem", GetSoundMem() * 1024f);
    }

    /// <summary>Loaded components by full type name, then the counts of five asset kinds.</summary>
    public void PrintKelvoClassCount()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (EngineObject c in ObjectRegistry.FindObjectsOfType(typeof(Component)))
        {
            string key = c.GetType().FullName ?? c.GetType().Name;
            counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        counts["Scenelet"] = ObjectKind.SceneObject.Count();
        counts["Material"] = ObjectKind.Material.Count();
        counts["Mesh"] = ObjectKind.Mesh.Count();
        counts["Texture"] = ObjectKind.Texture.Count();
        counts["Shader"] = ObjectKind.Shader.Count();

        long sum = 0;
        foreach (int n in counts.Values) sum += n;
        VuskLog.PerformanceLog("PrintKelvoClassCount_begin");
        VuskLog.PerformanceLog("obj count :  {0}", counts.Count);
        VuskLog.PerformanceLog("all obj count sum:  {0}", sum);
        foreach ((string key, int n) in counts) VuskLog.PerformanceLog("ObjectsTypeCount  {0} : {1}", key, n);
        VuskLog.PerformanceLog("PrintKelvoClassCount_end");
    }

    /// <summary>Textures from the largest; those of 21 KB or more are listed, all are summed.</summary>
    public void ListTexture()
    {
        VuskLog.PerformanceLog(TextureListTitle);
        mTextureMem = 0;
        var textures = ObjectKind.Texture.Find().Select(t => (Texture: t, Size: RuntimeSize(t))).ToList();
        textures.Sort(static (a, b) => b.Size.CompareTo(a.Size));
        foreach ((EngineObject texture, int size) in textures)
        {
            int kb = size >> 10;
            mTextureMem += kb;
            if (kb < ListedTextureMinKb) continue;
            string kbText = ((float)kb).ToString("f0", Inv);
            string third;
            try
            {
                third = ObjectKind.PixelFormatName(texture) ?? texture.GetType().FullName ?? texture.GetType().Name;
            }
            catch (Exception ex) when (ex is TargetInvocationException or InvalidOperationException)
            {
                third = texture.GetType().FullName ?? texture.GetType().Name;
            }
            VuskLog.PerformanceLog("{0, 30} {1, 20}KB  {2, 20} ", texture.Name, kbText, third);
        }
        VuskLog.PerformanceLog("{0, 30} {1, 20}Mb", "total_texture", (mTextureMem * (1f / 1024f)).ToString("f0", Inv));
        VuskLog.PerformanceLog("");
    }

    /// <summary>Counts of loaded objects and their components by type, and of behaviours by object name; the 49 largest are listed.</summary>
    public void ListObjects()
    {
        var all = new List<EngineObject>();
        ObjectRegistry.GetObjects(all);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var components = new List<Component>();
        foreach (EngineObject obj in all)
        {
            if (!obj.IsAlive()) continue;
            if (obj is SceneObject so)
            {
                components.Clear();
                CollectOwnAndActiveChildren(so, components);
                foreach (Component c in components)
                {
                    if (c.IsAlive()) Count(counts, c.GetType().FullName);
                }
            }
            Count(counts, obj.GetType().FullName);
        }
        foreach (EngineObject b in all)
        {
            if (b is Behaviour && b.IsAlive()) Count(counts, b.Name);
        }

        VuskLog.PerformanceLog(ObjectListTitle);
        DictionarySort(ref counts);
        int position = 1;
        float sum = 0;
        foreach ((string key, int n) in counts)
        {
            if (position <= ListedObjectMax) VuskLog.PerformanceLog("{0, 80} {1, 20}", key, n);
            position++;
            sum += n;
        }
        counts.Clear();
        VuskLog.PerformanceLog("{0, 80} {1, 20}", "Object Count Total ", G(sum));
        VuskLog.PerformanceLog("");
    }

    /// <summary>Reorders the table by count, largest first (equal counts keep their order).</summary>
    internal static void DictionarySort(ref Dictionary<string, int> table)
    {
        if (table.Count == 0) return;
        var pairs = table.OrderByDescending(static p => p.Value).ToList();
        table.Clear();
        foreach ((string key, int n) in pairs) table.Add(key, n);
    }

    /// <summary>Vertex and triangle counts of the meshes under every loaded scene object.</summary>
    public void StatVerticesAndTriangles() => CountGeometry(ObjectRegistry.FindObjectsOfType<SceneObject>());

    internal void CountGeometry(List<SceneObject> objects)
    {
        mVertexCount = 0;
        mMeshTriangleCount = 0;
        mSkinnedTriangleCount = 0;
        mMeshComponentCount = 0;
        foreach (SceneObject so in objects)
        {
            if (!so.IsAlive()) continue;
            CountMeshFilters(so);
            CountSkinnedMeshes(so);
        }
    }

    internal void CountMeshFilters(SceneObject so)
    {
        foreach (MeshFilter filter in so.GetComponentsInChildren<MeshFilter>(false))
        {
            mMeshComponentCount++;
            if (!filter.Mesh.IsAlive()) continue;
            mVertexCount += filter.Mesh!.VertexCount;
            mMeshTriangleCount += IndexCount(filter.Mesh) / 3;
        }
    }

    internal void CountSkinnedMeshes(SceneObject so)
    {
        foreach (Component c in so.GetComponentsInChildren<Component>(false))
        {
            if (!ObjectKind.SkinnedMeshRenderer.Matches(c)) continue;
            mMeshComponentCount++;
            Mesh? mesh = ObjectKind.SharedMeshOf(c);
            if (!mesh.IsAlive()) continue;
            mVertexCount += mesh!.VertexCount;
            mSkinnedTriangleCount += IndexCount(mesh) / 3;
        }
    }

    // ---- leak check -----------------------------------------------------------------------

    /// <summary>Unloads unused assets, collects, and remembers every loaded scene object and engine object.</summary>
    public void BeginObjectLeakChecks()
    {
        if (mLeakCheckActive) return;
        mLeakCheckActive = true;
        mLeakBaseScenelets.Clear();
        mLeakBaseObjects.Clear();
        DiagnosticsServices.UnloadUnusedAssets();
        GC.Collect();
        mLeakBaseScenelets.AddRange(ObjectRegistry.FindObjectsOfType<SceneObject>());
        ObjectRegistry.GetObjects(mLeakBaseObjects);
    }

    /// <summary>Writes the scene objects and engine objects that appeared since the check began.</summary>
    public void EndObjectLeakChecks()
    {
        if (!mLeakCheckActive) return;
        mLeakCheckActive = false;
        List<SceneObject> scenelets = ObjectRegistry.FindObjectsOfType<SceneObject>();
        var objects = new List<EngineObject>();
        ObjectRegistry.GetObjects(objects);

        WriteSeparators();
        VuskLog.PerformanceLog("-----------------------------delta Scenelet ------------------------------------");
        VuskLog.PerformanceLog("-----------------------------before count : " + mLeakBaseScenelets.Count.ToString(Inv));
        VuskLog.PerformanceLog("-----------------------------after count : " + scenelets.Count.ToString(Inv));
        foreach (SceneObject so in NewOnes(scenelets, mLeakBaseScenelets)) VuskLog.PerformanceLog("name:" + so.Name);

        WriteSeparators();
        VuskLog.PerformanceLog("-----------------------------delta Object ------------------------------------");
        VuskLog.PerformanceLog("-----------------------------before count : " + mLeakBaseObjects.Count.ToString(Inv));
        VuskLog.PerformanceLog("-----------------------------after count : " + objects.Count.ToString(Inv));
        foreach (EngineObject obj in NewOnes(objects, mLeakBaseObjects))
            VuskLog.PerformanceLog("name:" + obj.Name + "  type:" + (obj.GetType().FullName ?? obj.GetType().Name));

        WriteSeparators();
        mLeakBaseObjects.Clear();
    }

    private static void WriteSeparators()
    {
        for (int i = 0; i < 3; i++) VuskLog.PerformanceLog(LeakSeparator);
    }

    private static List<T> NewOnes<T>(List<T> current, List<T> before) where T : class
    {
        var known = new HashSet<T>(before, ReferenceEqualityComparer.Instance);
        var added = new List<T>();
        foreach (T item in current)
        {
            if (known.Add(item)) added.Add(item);
        }
        return added;
    }

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>Microseconds of the loop's monotonic clock.</summary>
    internal static ulong NowMicros() => (ulong)System.Math.Max(0, EngineLoop.Current.Clock.Seconds * 1_000_000.0);

    /// <summary>A float in its general form with up to 7 significant digits.</summary>
    internal static string G(float value) => value.ToString("G7", Inv);

    private static int TruncInt(float value) =>
        float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    private static int RuntimeSize(EngineObject obj) => (int)System.Math.Min(int.MaxValue, ObjectRegistry.GetRuntimeMemorySize(obj));

    private static float SumSizes(ObjectKind kind)
    {
        float sum = 0;
        foreach (EngineObject obj in kind.Find()) sum += RuntimeSize(obj);
        return sum;
    }

    private static int IndexCount(Mesh mesh)
    {
        int n = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) n += mesh.GetTriangles(s).Length;
        return n;
    }

    private static void Count(Dictionary<string, int> counts, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    /// <summary>The object's own components and those of its descendants that are active.</summary>
    private static void CollectOwnAndActiveChildren(SceneObject so, List<Component> into)
    {
        so.GetComponents(into);
        for (int i = 0; i < so.Transform.ChildCount; i++) so.Transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive: false);
    }
}

/// <summary>The run's shared probe and timing marks; its teardown puts the probe's switches back.</summary>
internal sealed class PerformanceRun : IRunService
{
    public PerformanceModule? Module;
    public readonly Dictionary<int, MarkRecord> Marks = [];

    public void Release()
    {
        PerformanceModule.mPrintPerformanceLog = false;
        PerformanceModule.mPrintFpsStatic = false;
        PerformanceModule.mPrintMemStatic = false;
        PerformanceModule.mTimeIntervalPrint = PerformanceModule.DefaultTimeIntervalPrint;
    }
}

/// <summary>
/// One timing mark. It keeps the current frame's samples and the frame aggregates since the
/// last report as running sums (total, count, largest), which is all the report reads.
/// </summary>
internal sealed class MarkRecord(string name)
{
    public readonly string mName = name;
    public ulong mStartTime;
    public int mDepth;
    public bool mAccumulate;
    public ulong mAccumulated;

    private ulong _sampleTotal;
    private int _sampleCount;
    private ulong _sampleMax;

    private ulong _framesTotal;
    private long _framesCalls;
    private ulong _framesMaxTotal;
    private ulong _framesMaxCall;
    private long _frames;

    public int PendingSamples => _sampleCount;

    public long FrameCount => _frames;

    public void AddSample(ulong micros)
    {
        _sampleTotal += micros;
        _sampleCount++;
        if (micros > _sampleMax) _sampleMax = micros;
    }

    /// <summary>One frame aggregate (total, count, largest) of the samples, which are then cleared.</summary>
    public void FoldFrame()
    {
        _framesTotal += _sampleTotal;
        _framesCalls += _sampleCount;
        if (_sampleTotal > _framesMaxTotal) _framesMaxTotal = _sampleTotal;
        if (_sampleMax > _framesMaxCall) _framesMaxCall = _sampleMax;
        _frames++;
        _sampleTotal = 0;
        _sampleCount = 0;
        _sampleMax = 0;
    }

    /// <summary>Per-call and per-frame averages and the two maxima of the aggregates, which are then cleared.</summary>
    public (long CallAverage, long FrameAverage, ulong FrameMax, ulong CallMax) TakeFrames()
    {
        long total = (long)System.Math.Min(_framesTotal, long.MaxValue);
        long frameAverage = _frames >= 1 ? total / _frames : 0;
        long callAverage = _framesCalls >= 1 ? total / _framesCalls : 0;
        (long, long, ulong, ulong) result = (callAverage, frameAverage, _framesMaxTotal, _framesMaxCall);
        _framesTotal = 0;
        _framesCalls = 0;
        _framesMaxTotal = 0;
        _framesMaxCall = 0;
        _frames = 0;
        return result;
    }
}

/// <summary>
/// A kind of engine object the census counts: a type of this engine, or, for kinds the engine
/// does not have yet (materials, shaders, fonts, clips, audio, particles), the type names such
/// a class will carry, matched against the object's type and its base types.
/// </summary>
internal sealed class ObjectKind
{
    public static readonly ObjectKind SceneObject = new(typeof(SceneObject));
    public static readonly ObjectKind Mesh = new(typeof(Mesh));
    public static readonly ObjectKind Texture = new("Texture", "Texture2D", "RenderTexture");
    public static readonly ObjectKind Material = new("Material");
    public static readonly ObjectKind Shader = new("Shader");
    public static readonly ObjectKind AnimationClip = new("AnimationClip");
    public static readonly ObjectKind Animation = new("Animation", "Animator");
    public static readonly ObjectKind Font = new("Font");
    public static readonly ObjectKind ParticleSystem = new("ParticleSystem");
    public static readonly ObjectKind AudioSource = new("AudioSource");
    public static readonly ObjectKind AudioClip = new("AudioClip");
    public static readonly ObjectKind SkinnedMeshRenderer = new("SkinnedMeshRenderer");

    private static readonly Dictionary<(Type, string), PropertyInfo?> s_properties = [];

    private readonly Type? _type;
    private readonly string[] _names;

    private ObjectKind(Type type)
    {
        _type = type;
        _names = [];
    }

    private ObjectKind(params string[] names)
    {
        _names = names;
    }

    public bool Matches(EngineObject obj)
    {
        if (_type is not null) return _type.IsInstanceOfType(obj);
        for (Type? t = obj.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            if (Array.IndexOf(_names, t.Name) >= 0) return true;
        }
        return false;
    }

    public List<EngineObject> Find()
    {
        if (_type is not null) return ObjectRegistry.FindObjectsOfType(_type);
        var all = new List<EngineObject>();
        ObjectRegistry.GetObjects(all);
        all.RemoveAll(o => !Matches(o));
        return all;
    }

    public int Count() => Find().Count;

    /// <summary>The name of a two-dimensional texture's pixel format; null for other textures.</summary>
    public static string? PixelFormatName(EngineObject texture)
    {
        if (texture.GetType().Name != "Texture2D") return null;
        return Property(texture.GetType(), "Format")?.GetValue(texture)?.ToString();
    }

    /// <summary>The mesh a skinned-mesh renderer draws.</summary>
    public static Mesh? SharedMeshOf(Component renderer) =>
        (Property(renderer.GetType(), "SharedMesh") ?? Property(renderer.GetType(), "Mesh"))?.GetValue(renderer) as Mesh;

    private static PropertyInfo? Property(Type type, string name)
    {
        lock (s_properties)
        {
            if (!s_properties.TryGetValue((type, name), out PropertyInfo? p))
            {
                p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
                s_properties[(type, name)] = p;
            }
            return p;
        }
    }
}
