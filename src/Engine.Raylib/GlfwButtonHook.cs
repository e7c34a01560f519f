using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Hears every mouse button change the window system reports, in order, by putting a callback
/// in front of raylib's own. raylib keeps only the button state at the end of each event poll,
/// so a press and a release that arrive in the same poll (a quick tap on a touchpad) leave no
/// trace there. The window library (GLFW) is linked into raylib's native library without
/// exports; its two functions used here are found by name in that file's symbol table. When
/// they cannot be found (a stripped build), <see cref="Install"/> answers false and the caller
/// falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    /// <summary>One button change in window coordinates (top-left origin), as GLFW reported it.</summary>
    public readonly record struct Change(int Button, bool Pressed, double X, double Y);

    private static readonly List<Change> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> _getCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _resolved, _resolvable;
    private static nint _window;

    /// <summary>Whether the callback sits on the window <paramref name="window"/>.</summary>
    public static bool IsInstalledOn(nint window) => window != 0 && _window == window;

    /// <summary>Puts the callback on the window (again after the window was made anew). False when GLFW cannot be reached.</summary>
    public static bool Install(nint window)
    {
        if (window == 0) return false;
        if (_window == window) return true;
        if (!_resolved)
        {
            _resolved = true;
            _resolvable = Resolve();
        }
        if (!_resolvable) return false;
        Pending.Clear();
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnButton;
        _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_setCallback(window, (nint)mine);
        _window = window;
        return true;
    }

    /// <summary>Moves the changes heard since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Change> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called by GLFW on the main thread while raylib polls events; nothing may escape into native code.
        try
        {
            double x = 0, y = 0;
            _getCursorPos(window, &x, &y);
            if (action is 0 or 1) Pending.Add(new Change(button, action == 1, x, y));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"mouse button event dropped: {e.Message}");
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>Finds glfwSetMouseButtonCallback and glfwGetCursorPos in the loaded raylib library.</summary>
    private static bool Resolve()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)) return false;
            if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)) return false;
            string? file = MappedFileAt(initWindow);
            if (file is null) return false;
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCursorPos");
            if (!symbols.TryGetValue("InitWindow", out ulong initValue)
                || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setValue)
                || !symbols.TryGetValue("glfwGetCursorPos", out ulong posValue)) return false;
            nint loadBase = initWindow - (nint)initValue;
            _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)setValue);
            _getCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)(loadBase + (nint)posValue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"quick mouse clicks may be missed: the window library's input functions were not found ({e.Message})");
            return false;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process (Linux), or null.</summary>
    private static string? MappedFileAt(nint address)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines(maps))
        {
            // "start-end perms offset dev inode   path"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }
}

/// <summary>Reads symbol values from the full symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        var header = ReadAt(f, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        if (header[4] != 2 || header[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(header, 0x28);
        int shentsize = BitConverter.ToUInt16(header, 0x3A), shnum = BitConverter.ToUInt16(header, 0x3C);
        if (shentsize < 64 || shnum == 0) return found;
        var sections = ReadAt(f, (long)shoff, shentsize * shnum);
        for (int i = 0; i < shnum; i++)
        {
            int s = i * shentsize;
            if (BitConverter.ToUInt32(sections, s + 4) != 2) continue;   // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(sections, s + 0x18);
            long size = (long)BitConverter.ToUInt64(sections, s + 0x20);
            int link = (int)BitConverter.ToUInt32(sections, s + 0x28);
            long entsize = (long)BitConverter.ToUInt64(sections, s + 0x38);
            if (entsize < 24 || link >= shnum || size > 256L << 20) continue;
            int l = link * shentsize;
            var strings = ReadAt(f, (long)BitConverter.ToUInt64(sections, l + 0x18), checked((int)BitConverter.ToUInt64(sections, l + 0x20)));
            var table = ReadAt(f, offset, checked((int)size));
            for (long e = 0; e + 24 <= table.Length; e += entsize)
            {
                int nameAt = (int)BitConverter.ToUInt32(table, (int)e);
                ulong value = BitConverter.ToUInt64(table, (int)e + 8);
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                int end = Array.IndexOf(strings, (byte)0, nameAt);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(strings, nameAt, end - nameAt);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static byte[] ReadAt(FileStream f, long offset, int count)
    {
        if (offset < 0 || offset + count > f.Length) throw new InvalidDataException("a section lies outside the file");
        var buffer = new byte[count];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
