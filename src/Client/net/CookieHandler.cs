using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Lua;
using static Client.Net.NetLuaApi;
using static Lua.LuaNative;

namespace Client.Net;

/// <summary>Constants of the cookie store.</summary>
public static class CookieConst
{
    public const int Magic = 0x434F4F4B;
    public const int Version = 1;
    public const string TableName = "Cookies";
    public const string DefaultCookie = "common";
    public const string Folder = "./cookies/";

    /// <summary>Settings key of the cookie files' cipher key (a 32-bit unsigned number).</summary>
    public const string CipherKeySetting = "cookie_cipher_key";
    public const uint DesignedCipherKey = 0x4B4F4F43;

    public const int HeaderLength = 12;

    /// <summary>Deepest table nesting the writer follows.</summary>
    public const int MaxWriteDepth = 64;

    /// <summary>The cipher key of the settings file (the designed value when unset or not a number).</summary>
    public static uint CipherKey =>
        uint.TryParse(ClientSettings.GetString(CipherKeySetting, DesignedCipherKey.ToString(CultureInfo.InvariantCulture)),
            NumberStyles.None, CultureInfo.InvariantCulture, out uint key) ? key : DesignedCipherKey;
}

/// <summary>
/// The cookie store's work: the global Lua table "Cookies" and the guard on every table in it,
/// and reading and writing cookie files (Lua text rebuilding one entry, zlib-compressed,
/// enciphered, behind a 12-byte header). A file's chunk runs as text with an environment that
/// holds only "Cookies". Names are plain file names and folders lie in the writable root.
/// Main thread only.
/// </summary>
public sealed unsafe class CookieHandler
{
    // The chunk sees only "Cookies" and runs in a coroutine with an instruction budget, so a
    // tampered file can neither reach the host nor hold the start-up forever.
    private const string LoaderSource = """
        local load, create, resume, yield, sethook, tostring = load, coroutine.create, coroutine.resume, coroutine.yield, debug.sethook, tostring
        return function(text, name)
            local f, e = load(text, name, "t", { Cookies = Cookies })
            if not f then return e end
            local co = create(f)
            local tooLong = false
            -- Yielding from the hook ends the coroutine with an error: the budget is used up.
            sethook(co, function() tooLong = true yield() end, "", 1000 * #text + 100000)
            local ok, err = resume(co)
            if tooLong then return "cookie chunk runs too long" end
            if not ok then return tostring(err) end
            return nil
        end
        """;

    public nint luaState;
    public string cookieFolder = "";
    private LuaFunction? m_loader;
    private LuaState? m_lua;

    /// <summary>The Lua state the handler works in (a handle can be reused by a later state; the object cannot).</summary>
    internal LuaState? State => m_lua;
    private static int s_tempCounter;

    /// <summary>Makes "Cookies" an empty guarded table of the state.</summary>
    public void Init(nint state)
    {
        luaState = state;
        cookieFolder = NormalizePath(Util.GetWritablePath("") + "/" + CookieConst.Folder);
        nint L = state;
        int top = lua_gettop(L);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushText(L, "__newindex");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnNewIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        RawSetGlobal(L, CookieConst.TableName);
        lua_settop(L, top);
        m_lua = LuaState.FromHandle(state);
        m_loader = m_lua.DoString(LoaderSource, "cookie loader")[0] as LuaFunction;
    }

    public static string NormalizePath(string path)
    {
        string p = path.Replace("\\", "/", StringComparison.Ordinal);
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p.EndsWith('/') ? p : p + "/";
    }

    // ---- the guard ----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnNewIndex(nint L)
    {
        try
        {
            Guard(L);
        }
        catch (Exception ex)
        {
            // Nothing may unwind into Lua from here.
            VuskLog.LogError("Cookies guard failed: {0}", ex.Message);
        }
        return 0;
    }

    private static void Guard(nint L)
    {
        if (lua_type(L, 1) != TTable)
        {
            VuskLog.Log("Need Table Here!");
            return;
        }
        int keyType = lua_type(L, 2);
        if (keyType is not (TNumber or TString))
        {
            VuskLog.Log("Need Number or String Here!");
            return;
        }
        if (keyType == TNumber && double.IsNaN(lua_tonumberx(L, 2, null)))
        {
            // A raw set would raise "index is NaN" through this frame.
            VuskLog.Log("Cookies cannot take a NaN key");
            return;
        }
        int type = lua_type(L, 3);
        if (type is TNil or TBoolean or TNumber or TString || (type == TTable && CheckTree(L, 3)))
        {
            lua_pushvalue(L, 2);
            lua_pushvalue(L, 3);
            lua_rawset(L, 1);
            return;
        }
        VuskLog.Log("This Type Cannot Add to Cookies!Need[Table, Number, String]!");
    }

    /// <summary>The table check over a whole new tree, then the guard's metatable on its root.</summary>
    private static bool CheckTree(nint L, int index)
    {
        int counter = 0;
        return CheckCircleAndSetMeta(L, lua_absindex(L, index), ref counter) && SetCookieMeta(L, index);
    }

    /// <summary>Every key plain and every value basic or a table (at most 50 tables in all, each given the guard).</summary>
    private static bool CheckCircleAndSetMeta(nint L, int index, ref int counter)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_type(L, index) != TTable)
            {
                VuskLog.Log("CheckCircleAndSetMeta Need Table!");
                return false;
            }
            lua_checkstack(L, 8);
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                if (lua_type(L, -2) is not (TNumber or TString))
                {
                    VuskLog.Log("Need Number or String Here!");
                    return false;
                }
                int type = lua_type(L, -1);
                if (type == TTable)
                {
                    if (++counter >= 51)
                    {
                        VuskLog.Log("Table Has Cycle!");
                        return false;
                    }
                    if (!CheckCircleAndSetMeta(L, lua_absindex(L, -1), ref counter) || !SetCookieMeta(L, -1)) return false;
                }
                else if (type is not (TNil or TBoolean or TNumber or TString))
                {
                    VuskLog.Log("Table Contains Unsupported Value! Expected [Number, String, Table].");
                    return false;
                }
                Pop(L, 1);
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Gives the table at the index the metatable of "Cookies".</summary>
    private static bool SetCookieMeta(nint L, int index)
    {
        int top = lua_gettop(L);
        int target = lua_absindex(L, index);
        RawGetGlobal(L, CookieConst.TableName);
        if (lua_getmetatable(L, -1) == 0)
        {
            lua_settop(L, top);
            VuskLog.Log("Need Table to SetMetatable!");
            return false;
        }
        lua_setmetatable(L, target);
        lua_settop(L, top);
        return true;
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Loads the cookie file into "Cookies"; false when there is none or it failed (the bad file is deleted).</summary>
    public bool ReadCookie(string name, string? folder)
    {
        string file = name.ToLowerInvariant();
        string? dir = FolderOf(folder);
        if (dir is null || !IsPlainName(file)) return false;
        string path = dir + file + ".cfg";
        if (!File.Exists(path)) return false;
        if (m_loader is not { IsAlive: true })
        {
            // The file is fine; the state it was meant for is gone. Keep it.
            VuskLog.LogError("Read cookie failed , error : {0}", "no Lua state");
            return false;
        }
        string? failure = Load(path, file);
        if (failure is null) return true;
        OnReadFailed(path, failure);
        return false;
    }

    private string? Load(string path, string chunkName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "open cookie file failed";
        }
        if (bytes.Length < CookieConst.HeaderLength) return "cookie file size is less than CookieHeader's length  ";
        int magic = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (magic != CookieConst.Magic) return "CookieFile Format Error!";
        if (version != CookieConst.Version) return "CookieFile Need Update!";
        // The header's length must be the payload the file holds: nothing more is ever allocated.
        if (length != bytes.Length - CookieConst.HeaderLength) return "Read cfg buffer error 2";
        byte[] payload = bytes[CookieConst.HeaderLength..];
        FileCipher.Decrypt(payload, (uint)payload.Length, CookieConst.CipherKey);
        byte[] text = new byte[length];
        if (ZlibCodec.Decompress(payload, payload.Length, text, length) < 0) return "cookie DataDeflate.Inflate failed";
        string? error = RunChunk(text, chunkName);
        return error is null ? null : string.Format(CultureInfo.InvariantCulture, "push cookie table to lua failed {0}", error);
    }

    private string? RunChunk(byte[] text, string chunkName)
    {
        if (m_loader is not { IsAlive: true } loader) return "no Lua state";
        nint L = loader.BeginPCall();
        PushBytes(L, text);
        PushText(L, "=" + chunkName);
        try
        {
            loader.PCall();
            string? error = loader.ResultCount > 0 && lua_type(L, -1) == TString ? Encoding.UTF8.GetString(Bytes(L, -1)) : null;
            loader.EndPCall();
            return error;
        }
        catch (LuaException ex)
        {
            return ex.Message;
        }
    }

    private static void OnReadFailed(string path, string failure)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            VuskLog.LogWarning("Cookie file {0} cannot be deleted: {1}", path, ex.Message);
        }
        VuskLog.LogError("Read cookie failed , error : {0}", failure);
    }

    /// <summary>Loads the cookie, or starts it as an empty guarded table under its lower-case name. Always true.</summary>
    public bool CreateCookie(string name, string? folder)
    {
        if (ReadCookie(name, folder)) return true;
        nint L = luaState;
        int top = lua_gettop(L);
        RawGetGlobal(L, CookieConst.TableName);
        if (lua_type(L, -1) == TTable)
        {
            PushText(L, name.ToLowerInvariant());
            lua_createtable(L, 0, 0);
            // What the guard does, done here: an ordinary assignment would run whatever "__newindex"
            // a script put on "Cookies", and an error raised there would unwind through this frame.
            if (lua_getmetatable(L, -3) != 0) lua_setmetatable(L, -2);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
        return true;
    }

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>Saves every entry of "Cookies" whose key is a string or a number, each under its own text.</summary>
    public void WriteAllCookie(string? folder)
    {
        nint L = luaState;
        int top = lua_gettop(L);
        var keys = new List<string>();
        RawGetGlobal(L, CookieConst.TableName);
        if (lua_type(L, -1) == TTable)
        {
            int t = lua_absindex(L, -1);
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                int type = lua_type(L, -2);
                if (type == TString) keys.Add(Encoding.UTF8.GetString(Bytes(L, -2)));
                else if (type == TNumber) keys.Add(lua_isinteger(L, -2) != 0
                    ? lua_tointegerx(L, -2, null).ToString(CultureInfo.InvariantCulture)
                    : LuaStack.FormatNumber(lua_tonumberx(L, -2, null)));
                Pop(L, 1);
            }
        }
        lua_settop(L, top);
        foreach (string key in keys) WriteSingleCookie(key, key, folder);
    }

    /// <summary>Saves the table at the dotted path of "Cookies" as the cookie file of the name.</summary>
    public void WriteSingleCookie(string name, string? path, string? folder)
    {
        string file = name.ToLowerInvariant();
        if (!IsPlainName(file))
        {
            VuskLog.LogWarning("Cookie name {0} is no plain file name, not saved", NetLimits.ForLog(name));
            return;
        }
        string[] elements = (string.IsNullOrEmpty(path) ? CookieConst.DefaultCookie : path).Split('.');
        nint L = luaState;
        int top = lua_gettop(L);
        var text = new MemoryStream();
        byte[] prefix = Encoding.UTF8.GetBytes(CookieConst.TableName);
        Line(text, prefix);
        bool ok;
        try
        {
            RawGetGlobal(L, CookieConst.TableName);
            foreach (string element in elements)
            {
                if (lua_type(L, -1) != TTable) return;
                byte[] next = [.. prefix, .. "[\""u8, .. Escaped(Encoding.UTF8.GetBytes(element)), .. "\"]"u8];
                Line(text, next);
                PushText(L, element);
                lua_rawget(L, -2);
                prefix = next;
            }
            ok = WriteTable(L, prefix, text, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
        if (ok) SaveCookieFile(file, text.ToArray(), folder);
        wubClientProxy.DoGCCollect();
    }

    private static void Line(MemoryStream text, byte[] name)
    {
        text.Write(name);
        text.Write(" = "u8);
        text.Write(name);
        text.Write(" or {}\n"u8);
    }

    /// <summary>The lines of the table on the top of the stack under the prefix; false when it cannot be written.</summary>
    private static bool WriteTable(nint L, byte[] prefix, MemoryStream text, int depth)
    {
        if (lua_type(L, -1) != TTable)
        {
            VuskLog.Log("Need Table Here!");
            return false;
        }
        if (depth >= CookieConst.MaxWriteDepth)
        {
            // A table that reached itself by replacing a key would never end.
            VuskLog.Log("Table Has Cycle!");
            return false;
        }
        int top = lua_gettop(L);
        int t = lua_absindex(L, -1);
        lua_checkstack(L, 8);
        try
        {
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                byte[]? key = FormatValue(L, -2);
                if (key is null) return false;
                byte[] k = [.. prefix, (byte)'[', .. key, (byte)']'];
                int type = lua_type(L, -1);
                if (type is TNumber or TString or TBoolean)
                {
                    text.Write(k);
                    text.Write(" = "u8);
                    text.Write(FormatValue(L, -1)!);
                    text.WriteByte((byte)'\n');
                }
                else if (type == TTable)
                {
                    Line(text, k);
                    if (!WriteTable(L, k, text, depth + 1)) return false;
                }
                else
                {
                    VuskLog.Log("This Type Cannot Write to Cookies!Need[Table, Number, String]!");
                }
                Pop(L, 1);
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A key or value as Lua text: quoted escaped strings, numbers of up to 15 digits, true or false.</summary>
    private static byte[]? FormatValue(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case TString:
                return [(byte)'"', .. Escaped(Bytes(L, index)), (byte)'"'];
            case TNumber:
                return Encoding.ASCII.GetBytes(FormatNumber(lua_tonumberx(L, index, null)));
            case TBoolean:
                return lua_toboolean(L, index) != 0 ? "true"u8.ToArray() : "false"u8.ToArray();
            default:
                LogFacade.LuaLog(1, " push cookie filed;  Need Basic Type Here!");
                return null;
        }
    }

    internal static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return "0/0";
        if (double.IsInfinity(d)) return d > 0 ? "1/0" : "-1/0";
        return d.ToString("G15", CultureInfo.InvariantCulture);
    }

    private static byte[] Escaped(ReadOnlySpan<byte> s)
    {
        var output = new List<byte>(s.Length + 8);
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'\\': output.Add((byte)'\\'); output.Add((byte)'\\'); break;
                case (byte)'"': output.Add((byte)'\\'); output.Add((byte)'"'); break;
                case (byte)'\r': output.Add((byte)'\\'); output.Add((byte)'r'); break;
                case (byte)'\n': output.Add((byte)'\\'); output.Add((byte)'n'); break;
                default: output.Add(b); break;
            }
        }
        return [.. output];
    }

    /// <summary>
    /// Compresses the text into a payload of exactly its length (a text too short to compress that
    /// far is padded with blanks first), enciphers it and replaces the file through a temporary one.
    /// </summary>
    public void SaveCookieFile(string name, byte[] text, string? folder)
    {
        string? dir = FolderOf(folder);
        if (dir is null || !IsPlainName(name)) return;
        byte[]? payload = Pack(text);
        if (payload is null)
        {
            VuskLog.Log("Compress Table {0} Error!", name);
            return;
        }
        FileCipher.Encrypt(payload, (uint)payload.Length, CookieConst.CipherKey);
        byte[] file = new byte[CookieConst.HeaderLength + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, CookieConst.Magic);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), CookieConst.Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, CookieConst.HeaderLength);

        string path = dir + name + ".cfg";
        if (TryReplace(path, file, out string error)) return;
        VuskLog.LogError("CookieHandler write file failed , error :  {0}\n try save again.", error);
        if (TryReplace(path, file, out error)) return;
        // The previous file is untouched: it was never opened for writing.
        VuskLog.LogError("CookieHandler write file failed , error :  {0}\n Copy back file to source file  ", error);
    }

    /// <summary>The compressed text in a buffer of the (padded) text's length, or null when it cannot fit.</summary>
    internal static byte[]? Pack(byte[] text)
    {
        byte[] padded = text;
        for (int pad = 0; pad <= 4096; pad = pad == 0 ? 16 : pad * 2)
        {
            if (pad > 0)
            {
                padded = new byte[text.Length + pad];
                text.CopyTo(padded, 0);
                padded.AsSpan(text.Length).Fill((byte)' ');
            }
            byte[] buffer = new byte[padded.Length];
            if (ZlibCodec.Compress(buffer, buffer.Length, padded, padded.Length) >= 0) return buffer;
        }
        return null;
    }

    private static bool TryReplace(string path, byte[] bytes, out string error)
    {
        string temp = string.Concat(path, ".", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-",
            Interlocked.Increment(ref s_tempCounter).ToString(CultureInfo.InvariantCulture), ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                VuskLog.LogWarning("Cookie handler delete file failed. ");
            }
            return false;
        }
    }

    /// <summary>The normalised folder (or the default one), created; null when it is not inside the writable root.</summary>
    private string? FolderOf(string? folder)
    {
        string dir = NormalizePath(string.IsNullOrEmpty(folder) ? cookieFolder : folder);
        if (!NetPaths.IsInsideWritableRoot(dir + "x"))
        {
            VuskLog.LogWarning("Cookie folder {0} is outside the writable root, refused", NetLimits.ForLog(dir));
            return null;
        }
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            VuskLog.LogWarning("Cookie folder {0} cannot be made: {1}", dir, ex.Message);
            return null;
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && !name.Any(c => c is '/' or '\\' or ':' || char.IsControl(c));
}
