using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Korvane.Lua.Binding;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

/// <summary>
/// One Lua state and everything native that belongs to it: the object table behind the script-visible
/// userdata, the class metatables, the function cache and the references waiting for release.
/// Single-threaded: create, call and dispose it on one thread. Only the release of references
/// (from finalisers) may happen elsewhere; it is queued and applied on the owning thread.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly int _slot;
    private IntPtr _l;
    private readonly int _helpersRef;
    private readonly int _tracebackRef;
    private ulong _tracebackBits;
    private readonly int _wrap0Ref;
    private readonly int _wrap1Ref;
    private readonly int _wrapNRef;
    private int _pendingCount;
    private readonly int _newClassRef;
    private readonly int _setStaticRef;
    private readonly int _uboxRef;
    private readonly int _vector2Ref;
    private readonly int _vector3Ref;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, LuaFunction?>> _methodCache = new(StringComparer.Ordinal);
    internal readonly ObjectTranslator Objects = new();
    internal readonly Dictionary<Type, int> ClassMetatables = new();
    private readonly HashSet<Type> _installed = new();
    private int _defaultMetatableRef;
    private bool _directStack;
    private int _collectorTotal;

    /// <summary>Where script sources come from; chunks are always loaded as text.</summary>
    public LuaFileLoader Loader { get; set; }

    /// <summary>Receives the lines that scripts print and the state's own notices (missing functions).</summary>
    public Action<string> Log { get; set; } = line => DefaultLog(line);

    /// <summary>Receives error lines (script errors inside routines and callbacks nobody awaits).</summary>
    public Action<string> LogError { get; set; } = line => DefaultLogError(line);

    /// <summary>
    /// Where a state sends its log lines when no host set its own (tools, tests): the terminal. Fixed, so that no
    /// state's log depends on another; a host sets <see cref="Log"/> and <see cref="LogError"/> when it makes a state.
    /// </summary>
#pragma warning disable RS0030 // a state made outside the engine (tools, tests) logs to the terminal; the client replaces both
    public static Action<string> DefaultLog { get; } = line => Console.WriteLine(line);
    public static Action<string> DefaultLogError { get; } = line => Console.Error.WriteLine(line);
#pragma warning restore RS0030

    public bool IsDisposed => _l == IntPtr.Zero;

    /// <summary>The main thread of the state. Throws once disposed.</summary>
    public IntPtr L
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            IntPtr l = _l;
            if (l == IntPtr.Zero) ThrowDisposed();
            return l;
        }
    }

    /// <summary>The main thread of the state, or zero once disposed (for callers that test it themselves).</summary>
    internal IntPtr RawL
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _l;
    }

    /// <summary>The managed thread that created the state.</summary>
    public int OwnerThreadId { get; }

    public LuaState(LuaFileLoader? loader = null)
    {
        LuaLibrary.EnsureLoaded();
        Loader = loader ?? LuaFileLoader.Instance ?? new LuaFileLoader();
        OwnerThreadId = Environment.CurrentManagedThreadId;
        IntPtr l = luaL_newstate();
        if (l == IntPtr.Zero) throw new LuaException("cannot create a Lua state");
        lua_atpanic(l, &Panic);
        luaL_openlibs(l);
        _slot = ClaimSlot(this);
        _l = l;

        // package.path and cpath are set explicitly: the defaults start with "./".
        SetPackageString("path", "");
        string? moduleDir = LuaLibrary.ModuleDirectory;
        SetPackageString("cpath", moduleDir == null ? "" : moduleDir + "/?.so");

        // Userdata box: object id -> userdata, weak values so that the scripts decide the lifetime.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushAscii(l, "__mode"u8);
        PushAscii(l, "v"u8);
        lua_rawset(l, -3);
        SetMetatable(l, -2);
        _uboxRef = luaL_ref(l, LUA_REGISTRYINDEX);

        // The helper table built by the bootstrap chunk.
        if (Bootstrap.Load(l) != 0)
            throw new LuaException("bootstrap: " + ToStringAt(l, -1));
        lua_pushlightuserdata(l, s_marker);
        PushGlue(l, LoadChunkGlue);
        PushGlue(l, PrintGlue);
        PushGlue(l, CollectGlue);
        PushGlue(l, ToStringGlue);
        if (lua_pcall(l, 5, 1, 0) != 0)
            throw new LuaException("bootstrap: " + ToStringAt(l, -1));
        _helpersRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _tracebackRef = HelperRef("traceback"u8);
        _wrap0Ref = HelperRef("wrap0"u8);
        _wrap1Ref = HelperRef("wrap1"u8);
        _wrapNRef = HelperRef("wrapn"u8);
        _newClassRef = HelperRef("newclass"u8);
        _setStaticRef = HelperRef("setstatic"u8);
        _vector2Ref = HelperRef("Vector2"u8);
        _vector3Ref = HelperRef("Vector3"u8);
        lua_settop(l, 0);
        SetDirectStack(l, true);
    }

    private int HelperRef(ReadOnlySpan<byte> name)
    {
        IntPtr l = _l;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _helpersRef);
        PushAscii(l, name);
        lua_rawget(l, -2);
        int r = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_pop(l, 1);
        return r;
    }

    private void SetPackageString(string key, string value)
    {
        IntPtr l = _l;
        lua_settop(l, 0);
        PushAscii(l, "package"u8);
        lua_rawget(l, LUA_GLOBALSINDEX);
        PushString(l, key);
        PushString(l, value);
        lua_rawset(l, -3);
        lua_settop(l, 0);
    }

    /// <summary>The text of <c>package.path</c> (or another string field of <c>package</c>).</summary>
    public string? GetPackageString(string key)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        PushAscii(l, "package"u8);
        lua_rawget(l, LUA_GLOBALSINDEX);
        PushString(l, key);
        lua_rawget(l, -2);
        string? s = lua_type(l, -1) == LUA_TSTRING ? ToStringAt(l, -1) : null;
        lua_settop(l, top);
        return s;
    }

    /// <summary>Adds a folder to the script search paths (the loader's list and <c>package.path</c>).</summary>
    public void AddSearchPath(string folder)
    {
        Loader.AddSearchPath(folder);
        SyncPackagePath();
    }

    internal void SyncPackagePath()
    {
        var sb = new StringBuilder();
        foreach (string p in Loader.SearchPaths)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(p);
        }
        SetPackageString("path", sb.ToString());
    }

    // ---- running chunks ----

    /// <summary>Runs a chunk of text and answers its results (null when it returns nothing).</summary>
    public object?[]? DoString(string chunk, string chunkName = "chunk")
    {
        IntPtr l = L;
        FlushPendingReleases();
        int top = lua_gettop(l);
        byte[] bytes = Encoding.UTF8.GetBytes(chunk);
        LoadText(l, bytes, chunkName);
        return CallLoaded(l, top);
    }

    /// <summary>Runs a script file found by the loader on the search paths.</summary>
    public object?[]? DoFile(string fileName)
    {
        IntPtr l = L;
        FlushPendingReleases();
        int top = lua_gettop(l);
        string? path = Loader.FindFile(fileName);
        byte[]? bytes = path == null ? null : Loader.ReadFile(fileName);
        if (bytes == null) throw new LuaException($"cannot open {fileName}: no such script on the search paths");
        LoadText(l, bytes, Loader.ChunkName(fileName));
        return CallLoaded(l, top);
    }

    /// <summary>Loads a text chunk onto the stack; throws (leaving the stack as it was) on a syntax error or bytecode.</summary>
    internal static void LoadText(IntPtr l, ReadOnlySpan<byte> source, string chunkName)
    {
        if (source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF) source = source[3..];
        int n = Encoding.UTF8.GetByteCount(chunkName);
        Span<byte> name = n < 512 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        int status;
        fixed (byte* src = source)
        fixed (byte* nm = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(l, src, (nuint)source.Length, nm, mode);
        if (status != 0)
        {
            string msg = ToStringAt(l, -1) ?? "load error";
            lua_pop(l, 1);
            throw new LuaException(msg) { LuaTrace = msg };
        }
    }

    /// <summary>Runs a chunk of text with arguments (its "...") and answers its results.</summary>
    public object?[]? DoFunctionChunk(string chunk, string chunkName, params object?[] args)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        LoadText(l, Encoding.UTF8.GetBytes(chunk), chunkName);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, top + 1);
        foreach (object? a in args) PushObject(l, a);
        int status = lua_pcall(l, args.Length, LUA_MULTRET, top + 1);
        return CollectResults(l, top, status);
    }

    private object?[]? CallLoaded(IntPtr l, int top)
    {
        // stack: ... chunk
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, top + 1);
        int status = lua_pcall(l, 0, LUA_MULTRET, top + 1);
        return CollectResults(l, top, status);
    }

    /// <summary>Reads a global (dotted paths walk nested tables, raw) as a managed value.</summary>
    public object? GetGlobal(string path)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        foreach (string part in path.Split('.'))
        {
            if (lua_type(l, -1) != LUA_TTABLE) { lua_settop(l, top); return null; }
            PushString(l, part);
            lua_rawget(l, -2);
            lua_remove(l, -2);
        }
        object? v = ToObject(l, -1);
        lua_settop(l, top);
        return v;
    }

    /// <summary>Sets a global variable (raw).</summary>
    public void SetGlobal(string name, object? value)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        PushString(l, name);
        PushObject(l, value);
        lua_rawset(l, LUA_GLOBALSINDEX);
        lua_settop(l, top);
    }

    /// <summary>Registers a native function as a global (or a field of a global table given by a dotted path).</summary>
    public void RegisterFunction(string path, LuaGlue glue)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        int dot = path.LastIndexOf('.');
        if (dot > 0) PushTablePath(l, path[..dot]);
        else lua_pushvalue(l, LUA_GLOBALSINDEX);
        PushString(l, path[(dot + 1)..]);
        PushWrapped(l, glue, returnsValue: true);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>Pushes the table at a dotted global path, creating missing levels.</summary>
    internal void PushTablePath(IntPtr l, string path)
    {
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        foreach (string part in path.Split('.'))
        {
            PushString(l, part);
            lua_rawget(l, -2);
            if (lua_type(l, -1) != LUA_TTABLE)
            {
                lua_pop(l, 1);
                lua_createtable(l, 0, 4);
                PushString(l, part);
                lua_pushvalue(l, -2);
                lua_rawset(l, -4);
            }
            lua_remove(l, -2);
        }
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void Collect()
    {
        IntPtr l = L;
        FlushPendingReleases();
        RunCollector(l, LUA_GCCOLLECT);
    }

    /// <summary>The number of values on the main stack; setting it drops values above the new top (or pads with nils).</summary>
    public int Top
    {
        get => lua_gettop(L);
        set => lua_settop(L, value);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>Number of managed objects currently referenced from scripts.</summary>
    public int ObjectCount => Objects.Count;

    // ---- references ----

    internal void QueueRelease(int reference)
    {
        if (reference > 0 && !IsDisposed)
        {
            _pendingUnrefs.Enqueue(reference);
            Interlocked.Increment(ref _pendingCount);
        }
    }

    internal void ReleaseNow(int reference)
    {
        if (reference <= 0 || IsDisposed) return;
        if (Environment.CurrentManagedThreadId != OwnerThreadId) { QueueRelease(reference); return; }
        luaL_unref(_l, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Applies the releases that finalisers queued. Called at every entry from native code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void FlushPendingReleases()
    {
        if (Volatile.Read(ref _pendingCount) == 0) return;
        FlushSlow();
    }

    private void FlushSlow()
    {
        if (Environment.CurrentManagedThreadId != OwnerThreadId) return;
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(_l, LUA_REGISTRYINDEX, r);
        }
    }

    internal int TracebackRef => _tracebackRef;

    /// <summary>
    /// Whether the call sequence reads the stack top and number results itself, and the pb codec also
    /// pushes and pops its plain values itself (both checked against the C interface when the state
    /// opened), instead of asking the library. Can be switched off, not on against a failed check.
    /// </summary>
    internal bool DirectStackReads
    {
        get => _directStack;
        set
        {
            if (!IsDisposed) SetDirectStack(_l, value);
        }
    }

    private void SetDirectStack(IntPtr l, bool on)
    {
        _directStack = on && VerifyDirectStack(l);
        _collectorTotal = _directStack ? CollectorReads.Verify(l) : 0;
        _tracebackBits = _directStack ? ValueBitsOf(l, _tracebackRef) : 0;
    }

    /// <summary>The stack bits of the value behind a registry reference (valid while the reference lives).</summary>
    private static ulong ValueBitsOf(IntPtr l, int reference)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        ulong bits = StackReads.Slot(l, StackReads.Top(l));
        lua_pop(l, 1);
        return bits;
    }

    /// <summary>
    /// Where <see cref="CollectorReads"/> finds the collector's total on this state, or 0 when its check failed
    /// (or direct stack access is off): then every allocating call keeps the GC transition.
    /// </summary>
    internal int CollectorTotalOffset => _collectorTotal;

    private static bool VerifyDirectStack(IntPtr l) => StackReads.Verify(l) && StackWrites.Verify(l);

    // ---- disposal ----

    public void Dispose()
    {
        IntPtr l = _l;
        if (l == IntPtr.Zero) return;
        foreach (LuaFunction f in _functionCache.Values) f.Forget();
        _functionCache.Clear();
        _methodCache.Clear();
        Array.Clear(_callSlots);
        Array.Clear(_recentCalls);
        lua_close(l); // runs the pending __gc of our userdata while the slot is still valid
        _l = IntPtr.Zero;
        ReleaseSlot(_slot);
        Objects.Clear();
        ClassMetatables.Clear();
        while (_pendingUnrefs.TryDequeue(out _)) { }
        Disposed?.Invoke();
    }

    /// <summary>Raised once after the state is closed.</summary>
    public event Action? Disposed;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Panic(IntPtr l)
    {
        string msg = "unprotected Lua error";
        try { msg += ": " + ToStringAt(l, -1); } catch { }
        Environment.FailFast(msg);
        return 0;
    }

    internal int NewClassRef => _newClassRef;
    internal int SetStaticRef => _setStaticRef;
    internal int UboxRef => _uboxRef;
    internal int Vector2Ref => _vector2Ref;
    internal int Vector3Ref => _vector3Ref;
    internal bool MarkInstalled(Type t) => _installed.Add(t);

    /// <summary>Drops cached metatables of types that were mapped to a registered base (a newer registration may fit better).</summary>
    internal void ForgetInheritedMetatables()
    {
        foreach (Type t in ClassMetatables.Keys.ToArray())
            if (!_installed.Contains(t)) ClassMetatables.Remove(t);
    }
    internal int DefaultMetatableRef
    {
        get
        {
            if (_defaultMetatableRef == 0) _defaultMetatableRef = ClassBinding.CreateMetatable(this, _l, "object", null, null, null);
            return _defaultMetatableRef;
        }
    }

    // ---- built-in glue ----

    /// <summary>loadchunk(name, isPath): the text-only loader behind require, dofile and loadfile.</summary>
    private static int LoadChunkGlue(LuaState s, IntPtr l)
    {
        string? name = ToStringAt(l, 1);
        if (name == null) throw new LuaException("script name expected");
        bool direct = lua_toboolean(l, 2) != 0;
        string? found = s.Loader.FindFile(name);
        if (found == null)
        {
            if (direct) throw new LuaException($"cannot open {name}: no such script on the search paths");
            lua_pushnil(l);
            PushString(l, $"\n\tno script '{name}' on the search paths");
            return 2;
        }
        byte[]? bytes = s.Loader.ReadFile(name);
        if (bytes == null) throw new LuaException($"cannot read {name}");
        try
        {
            LoadText(l, bytes, s.Loader.ChunkName(name));
        }
        catch (LuaException e) when (!direct)
        {
            throw new LuaException($"error loading module '{name}':\n\t{e.Message}");
        }
        return 1;
    }

    private static int PrintGlue(LuaState s, IntPtr l)
    {
        s.Log(ToStringAt(l, 1) ?? "");
        return 0;
    }

    private static int CollectGlue(LuaState s, IntPtr l)
    {
        void* p = lua_touserdata(l, 1);
        if (p != null && ((UserdataBox*)p)->Magic == UserdataBox.MagicValue)
            s.Objects.Release(((UserdataBox*)p)->Id);
        return 0;
    }

    private static int ToStringGlue(LuaState s, IntPtr l)
    {
        object? o = s.ToObject(l, 1);
        PushString(l, o?.ToString() ?? "null");
        return 1;
    }
}
