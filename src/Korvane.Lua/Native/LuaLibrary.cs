using System.Reflection;
using System.Runtime.InteropServices;

namespace Korvane.Lua.Native;

/// <summary>
/// Loads LuaJIT and the system's Lua C modules. The Debian packages ship only a versioned soname,
/// and their C modules resolve the Lua API from the global symbol table, so the core is opened by
/// hand with RTLD_NOW | RTLD_GLOBAL and that handle is given to every <c>DllImport</c> of this assembly.
/// </summary>
public static unsafe class LuaLibrary
{
    public const string CoreSoname = "libluajit-5.1.so.2";
    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static IntPtr s_core;
    private static string? s_moduleDir;
    private static bool s_moduleDirSearched;
    private static readonly Dictionary<string, IntPtr> Opened = new(StringComparer.Ordinal);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")] private static extern IntPtr dlopen(byte* file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlsym")] private static extern IntPtr dlsym(IntPtr handle, byte* name);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] private static extern byte* dlerror();
    [DllImport("libc.so.6", EntryPoint = "dladdr")] private static extern int dladdr(IntPtr addr, DlInfo* info);

    /// <summary>
    /// Installs the import resolver as soon as this assembly loads: the runtime may bind the Lua
    /// imports while it compiles a caller, before any of our code has run.
    /// </summary>
#pragma warning disable CA2255 // the resolver must exist before the runtime binds any Lua import
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver()
        => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    /// <summary>Opens the core once. Safe to call from any thread.</summary>
    public static void EnsureLoaded()
    {
        if (s_core != IntPtr.Zero) return;
        lock (Gate)
        {
            if (s_core != IntPtr.Zero) return;
            IntPtr h = Open(CoreSoname);
            if (h == IntPtr.Zero)
                throw new DllNotFoundException($"cannot load {CoreSoname}: {LastError()} (install the package libluajit-5.1-2)");
            s_core = h;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Lib) return IntPtr.Zero;
        EnsureLoaded();
        return s_core;
    }

    private static IntPtr Open(string file)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(file);
        byte* buf = stackalloc byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(file, new Span<byte>(buf, n));
        buf[n] = 0;
        return dlopen(buf, RTLD_NOW | RTLD_GLOBAL);
    }

    private static string LastError()
    {
        byte* e = dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)e) ?? "unknown error";
    }

    /// <summary>The address of <paramref name="symbol"/> in the shared object <paramref name="file"/>, opened once.</summary>
    public static IntPtr Symbol(string file, string symbol, out string? error)
    {
        EnsureLoaded();
        lock (Gate)
        {
            if (!Opened.TryGetValue(file, out IntPtr h))
            {
                h = Open(file);
                if (h == IntPtr.Zero)
                {
                    error = LastError();
                    return IntPtr.Zero;
                }
                Opened[file] = h;
            }
            int n = System.Text.Encoding.UTF8.GetByteCount(symbol);
            byte* buf = stackalloc byte[n + 1];
            System.Text.Encoding.UTF8.GetBytes(symbol, new Span<byte>(buf, n));
            buf[n] = 0;
            IntPtr p = dlsym(h, buf);
            error = p == IntPtr.Zero ? LastError() : null;
            return p;
        }
    }

    /// <summary>
    /// The system folder of Lua 5.1 C modules: the multiarch "lua/5.1" folder beside the core that the
    /// dynamic linker picked from its cache. Null when there is none.
    /// </summary>
    public static string? ModuleDirectory
    {
        get
        {
            EnsureLoaded();
            lock (Gate)
            {
                if (s_moduleDirSearched) return s_moduleDir;
                s_moduleDirSearched = true;
                byte* sym = stackalloc byte[] { (byte)'l', (byte)'u', (byte)'a', (byte)'_', (byte)'g', (byte)'e', (byte)'t', (byte)'t', (byte)'o', (byte)'p', 0 };
                IntPtr addr = dlsym(s_core, sym);
                DlInfo info;
                if (addr != IntPtr.Zero && dladdr(addr, &info) != 0 && info.dli_fname != IntPtr.Zero)
                {
                    string? so = Marshal.PtrToStringUTF8(info.dli_fname);
                    string? dir = so == null ? null : Path.GetDirectoryName(Path.GetFullPath(so));
                    if (dir != null)
                    {
                        string candidate = Path.Combine(dir, "lua", "5.1");
                        if (Directory.Exists(candidate)) s_moduleDir = candidate;
                    }
                }
                return s_moduleDir;
            }
        }
    }
}
