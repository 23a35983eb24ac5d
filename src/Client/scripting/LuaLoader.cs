using System.Collections;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.LuaBindings;
using Client.Update;

namespace Client.Scripting;

/// <summary>
/// The six script packs: brings each extracted pack archive up to date in the writable root,
/// reads every index into one directory tree of unique paths, keeps the pack files open and
/// hands a script's bytes to the script manager. Main thread only.
/// </summary>
public sealed class LuaLoader : Singleton<LuaLoader>, IRunService
{
    /// <summary>Packs in load order.</summary>
    public static readonly string[] PackNames = ["config.pak", "configcsv.pak", "configxml.pak", "game.pak", "scripts.pak", "core.pak"];

    public const string ExtractedSuffix = ".ex";
    private const string PackPathFormat = "/scriptspak/{0}/{1}";
    private const string Pack64Folder = "android64";

    private readonly List<FileStream?> m_pak_files = [];
    private readonly List<int> m_data_starts = [];
    private PakFolder m_root = new();
    private bool m_paks_read;

    /// <summary>Relative path of a delivered pack: "/scriptspak/android64/{name}" in a 64-bit process.</summary>
    public static string GetPackRelativePath(string packName)
    {
        string folder = WubDevice.Instance.IsAndroid64() ? Pack64Folder : ClientInfo.GetOsType();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, PackPathFormat, folder, packName);
    }

    /// <summary>
    /// Creates the script manager, installs the script path resolver and this loader's reader,
    /// and registers every generated binding of the host's classes with the Lua state.
    /// </summary>
    public void Init()
    {
        VuskLog.Log("LuaLoader Init");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        LuaScriptMgr.SetPathResolver(Util.LuaPath);
        LuaScriptMgr.SetScriptReader(ReadLuaFile);
        LuaBinder.Bind(mgr.Lua);
    }

    /// <summary>Registers the bit library in the global module, then starts the script manager, timed.</summary>
    public void StartLuaMgr()
    {
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Lua.BeginModule(null);
        BitWrap.Register(mgr.Lua);
        mgr.Lua.EndModule();
        StatHelper stat = StatHelper.Instance();
        stat.BeginTimer(LuaScriptMgr.StartTimer);
        mgr.Start();
        stat.EndTimer(LuaScriptMgr.StartTimer);
    }

    /// <summary>Registers the function-reference types Lua may create through the generated bindings.</summary>
    public void InitDelegateFactory()
    {
        LuaDelegateFactory.Init();
        Lua.DelegateFactory.AddEntryName("AttachedFX_mSuccessCallBack", typeof(Client.Fx.AttachedFX.mSuccessCallBack));
    }

    /// <summary>Frame-stepped task: drops the open packs and the tree, loads all packs again, then yields true once more.</summary>
    public IEnumerator ReloadPacks()
    {
        VuskLog.Log("LuaLoader Reload Pak");
        CloseFiles();
        m_data_starts.Clear();
        m_root = new PakFolder();
        yield return LoadPak();
        yield return true;
    }

    /// <summary>Frame-stepped task that reads all packs and yields the boolean result once.</summary>
    public IEnumerator LoadPak()
    {
        VuskLog.Log("LoadPak begin");
        m_paks_read = true;
        m_root.Name = "";
        bool result = ReadAllPacks();
        VuskLog.Log("LoadPak end");
        yield return result;
    }

    /// <summary>False until a pack load has started; then whether the tree holds the path.</summary>
    public bool IsFileExist(string path) => m_paks_read && Find(path) is not null;

    /// <summary>The bytes of one file of the open packs, or null. Both outputs are always 0.</summary>
    public byte[]? ReadLuaFile(string path, out nint address, out int length)
    {
        address = 0;
        length = 0;
        PakFile? record = Find(path);
        if (record is null || record.Pack < 0 || record.Pack >= m_pak_files.Count) return null;
        FileStream? stream = m_pak_files[record.Pack];
        if (stream is null) return null;
        try
        {
            stream.Position = m_data_starts[record.Pack] + record.Offset;
            byte[] bytes = new byte[record.Size];
            if (ScriptPackArchive.ReadUpTo(stream, bytes) != bytes.Length)
            {
                VuskLog.LogError("Lua pak read of {0} cut short", path);
                return null;
            }
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            VuskLog.LogError("Lua pak read of {0} failed: {1}", path, ex.Message);
            return null;
        }
    }

    public int GetPakFileCount() => m_pak_files.Count;

    /// <summary>Closes every open pack file; the tree stays, so reads yield null until the next reload.</summary>
    public void ClearLuaPak()
    {
        CloseFiles();
        m_data_starts.Clear();
    }

    /// <summary>Each pack in load order; stops at the first that cannot be brought up to date or read.</summary>
    private bool ReadAllPacks()
    {
        bool is64 = WubDevice.Instance.IsAndroid64();
        ResService res = ResService.Instance;
        foreach (string name in PackNames)
        {
            string relative = GetPackRelativePath(name);
            if (is64) VuskLog.Log("RecursivePackageFile arm64 {0} ", relative);
            string extracted = relative + ExtractedSuffix;

            int version = res.GetLocalResVersion(relative);
            if (version != res.GetLocalFileVersion(relative))
            {
                if (res.GetResStatus(relative) == 0 && !FileHelper.GetInstance().ExportPackagedFile(relative))
                {
                    VuskLog.LogError("{0} Export From Package Failed !!\n", relative);
                    return false;
                }
                if (ZipLoader.Instance.Unzip(Util.GetWritablePath(relative), extracted) != ZipResult.Success)
                {
                    VuskLog.LogError("{0} UnCompress Failed !!\n", relative);
                    return false;
                }
                res.SetFileVersion(relative, version);
            }

            if (!ReadPack(Util.GetWritablePath(extracted)))
            {
                VuskLog.LogError("/scriptspak/{0}/{1} Read Failed !!\n{2}", ClientInfo.GetOsType(), name, LuaScriptMgr.GetCallerName());
                return false;
            }
        }
        return true;
    }

    /// <summary>Reads one pack archive into the tree; on success its file stays open.</summary>
    internal bool ReadPack(string fullPath)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            VuskLog.LogError("Lua pak {0} cannot be opened: {1}", fullPath, ex.Message);
            return false;
        }

        bool kept = false;
        try
        {
            ScriptPackError error = ScriptPackArchive.ReadIndex(stream, out int dataStart, out List<ScriptPackEntry> entries, out string detail);
            switch (error)
            {
                case ScriptPackError.BadMagic:
                    VuskLog.Log("Lua Pak File Format Error!");
                    return false;
                case ScriptPackError.BadVersion:
                    VuskLog.Log("Lua Pak File Update!");
                    return false;
                case ScriptPackError.Corrupt:
                    VuskLog.Log("Lua Pak File Format Error!");
                    VuskLog.LogWarning("Lua pak {0} rejected: {1}", fullPath, detail);
                    return false;
            }

            int pack = m_pak_files.Count;
            if (!AddAll(entries, pack, out string? refused))
            {
                VuskLog.LogWarning("Lua pak {0} rejected: {1} is already in the packs", fullPath, refused);
                return false;
            }

            m_pak_files.Add(stream);
            m_data_starts.Add(dataStart);
            kept = true;
        }
        catch (IOException ex)
        {
            VuskLog.Log("Lua Pak File Format Error!");
            VuskLog.LogWarning("Lua pak {0} rejected: {1}", fullPath, ex.Message);
            return false;
        }
        finally
        {
            if (!kept) stream.Dispose();
        }
        // The index buffer went back to its pool.
        wubClientProxy.DoLoadStepGCCollect();
        return true;
    }

    /// <summary>Adds every entry of one pack, or none: a path already in the tree undoes this pack's additions.</summary>
    private bool AddAll(List<ScriptPackEntry> entries, int pack, out string? refused)
    {
        var added = new List<(PakFolder Folder, string Name)>(entries.Count);
        foreach (ScriptPackEntry entry in entries)
        {
            if (!TryAdd(entry, pack, out PakFolder? folder, out string? name))
            {
                foreach ((PakFolder f, string n) in added) f.Files!.Remove(n);
                refused = entry.Path;
                return false;
            }
            added.Add((folder!, name!));
        }
        refused = null;
        return true;
    }

    private bool TryAdd(ScriptPackEntry entry, int pack, out PakFolder? folder, out string? name)
    {
        PakFolder current = m_root;
        ReadOnlySpan<char> path = entry.Path;
        while (true)
        {
            if (path.StartsWith('/')) path = path[1..];
            int slash = path.IndexOf('/');
            if (slash < 0)
            {
                string fileName = path.ToString();
                current.Files ??= new Dictionary<string, PakFile>(StringComparer.Ordinal);
                if (fileName.Length == 0 || current.Files.ContainsKey(fileName))
                {
                    folder = null;
                    name = null;
                    return false;
                }
                current.Files.Add(fileName, new PakFile(fileName, pack, entry.Offset, entry.Size));
                folder = current;
                name = fileName;
                return true;
            }
            string folderName = path[..slash].ToString();
            current.Folders ??= new Dictionary<string, PakFolder>(StringComparer.Ordinal);
            if (!current.Folders.TryGetValue(folderName, out PakFolder? sub))
            {
                sub = new PakFolder { Name = folderName };
                current.Folders.Add(folderName, sub);
            }
            current = sub;
            path = path[slash..];
        }
    }

    private PakFile? Find(string path)
    {
        PakFolder current = m_root;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            if (rest.StartsWith('/')) rest = rest[1..];
            int slash = rest.IndexOf('/');
            if (slash < 0)
            {
                if (current.Files is null) return null;
                return current.Files.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(rest, out PakFile? file) ? file : null;
            }
            if (current.Folders is null
                || !current.Folders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(rest[..slash], out PakFolder? sub))
            {
                return null;
            }
            current = sub;
            rest = rest[slash..];
        }
    }

    /// <summary>At teardown the packs' files close.</summary>
    void IRunService.Release() => ClearLuaPak();

    private void CloseFiles()
    {
        foreach (FileStream? stream in m_pak_files) stream?.Dispose();
        m_pak_files.Clear();
    }

    private sealed class PakFolder
    {
        public string? Name;
        public Dictionary<string, PakFolder>? Folders;
        public Dictionary<string, PakFile>? Files;
    }

    private sealed record PakFile(string Name, int Pack, uint Offset, uint Size);
}
