using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvane.Lua.Tests;

/// <summary>
/// Takes every free page within jump reach (±2 GiB) of the loaded Lua core with inaccessible, unbacked
/// mappings, the way a crowded process leaves no room there for the JIT's machine code; releases them on
/// disposal. Only free ranges are taken (MAP_FIXED_NOREPLACE), so nothing already mapped is touched.
/// </summary>
internal sealed class CrowdedCodeSpace : IDisposable
{
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private const ulong Reach = 1UL << 31;
    private const ulong Page = 0x1000;
    private readonly List<(IntPtr Address, nuint Length)> _taken = new();

    [DllImport("libc.so.6")] private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] private static extern int munmap(IntPtr addr, nuint length);

    public CrowdedCodeSpace()
    {
        // Other threads map memory meanwhile: a few passes over a fresh map catch what moved.
        for (int pass = 0; pass < 4; pass++)
        {
            var maps = ReadMaps();
            ulong core = maps.First(m => m.Name.Contains("libluajit", StringComparison.Ordinal)).Start;
            ulong low = core - Reach, high = core + Reach, free = low;
            foreach (var (start, end, _) in maps)
            {
                if (start > free && free < high) Take(free, Math.Min(start, high));
                free = Math.Max(free, end);
                if (free >= high) break;
            }
            if (free < high) Take(free, high);
        }
    }

    /// <summary>Maps [from, to) or, where something appeared meanwhile, the free parts of it.</summary>
    private void Take(ulong from, ulong to)
    {
        if (to <= from) return;
        IntPtr p = mmap(new IntPtr((long)from), (nuint)(to - from), 0, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (p == new IntPtr((long)from))
        {
            _taken.Add((p, (nuint)(to - from)));
            return;
        }
        if (p != (IntPtr)(-1)) _ = munmap(p, (nuint)(to - from)); // a kernel that took the address as a hint only; a failed unmap leaves it to the process end
        if (to - from <= Page) return;
        ulong mid = (from + (to - from) / 2) & ~(Page - 1);
        Take(from, mid);
        Take(mid, to);
    }

    private static List<(ulong Start, ulong End, string Name)> ReadMaps()
        => File.ReadAllLines("/proc/self/maps").Select(line =>
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string[] range = parts[0].Split('-');
            return (ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture), parts.Length > 5 ? parts[5] : "");
        }).OrderBy(m => m.Item1).ToList();

    public void Dispose()
    {
        foreach (var (address, length) in _taken) _ = munmap(address, length); // a failed unmap leaves the space to the process end
        _taken.Clear();
    }
}
