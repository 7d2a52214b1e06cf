using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>
/// Hears each mouse button event as GLFW (inside Raylib) delivers it, before Raylib folds it into one
/// state per frame, and passes it on to Raylib unchanged. Raylib does not export GLFW, so the setter is
/// found in the library's own symbol table; that works with the Linux build. Elsewhere, or if anything
/// does not match, the window keeps the once-a-frame button state.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private static ButtonEvents? s_target;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;

    /// <summary>True when every left-button event from now on reaches <paramref name="target"/>.</summary>
    public static bool TryInstall(ButtonEvents target)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint known = NativeLibrary.GetExport(library, nameof(Raylib.GetWindowHandle));
            var path = MappedFile(known);
            if (path == null) return Fail("the Raylib library file was not found in this process's mappings");
            ulong knownValue, setterValue;
            using (var elf = ELFReader.Load(path))
            {
                if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable symbols)
                    return Fail("the Raylib library carries no symbol table");
                var wanted = symbols.Entries.OfType<SymbolEntry<ulong>>()
                    .Where(s => s.Name is nameof(Raylib.GetWindowHandle) or "glfwSetMouseButtonCallback")
                    .ToDictionary(s => s.Name, s => s.Value);
                if (!wanted.TryGetValue(nameof(Raylib.GetWindowHandle), out knownValue) || !wanted.TryGetValue("glfwSetMouseButtonCallback", out setterValue))
                    return Fail("the GLFW button setter is not in Raylib's symbol table");
            }
            nint setter = known - (nint)knownValue + (nint)setterValue;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            s_target = target;
            s_raylibCallback = set((nint)Raylib.GetWindowHandle(), &OnButton);
            if (s_raylibCallback == null)
            {
                // Raylib had no callback of its own there: not the library this was written against. Undo.
                _ = set((nint)Raylib.GetWindowHandle(), null);
                s_target = null;
                return Fail("Raylib's button callback was not where it was expected");
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return Fail(e.Message);
        }
    }

    private static bool Fail(string why)
    {
        Log.Info($"Mouse clicks are read once per frame ({why}); a click shorter than a frame may be missed.");
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // GLFW: button 0 is the left one; action 1 is a press, 0 a release. Raylib has already seen the
            // cursor moves delivered before this event, so its mouse position is where the click happened.
            if (button == 0 && action is 0 or 1) s_target?.Record(action == 1, Raylib.GetMousePosition());
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Log.Error($"Reading a mouse button event failed: {e.Message}");
        }
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    // The file mapped at an address of this process, from /proc/self/maps ("start-end perms offset dev inode path").
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2
                || !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }
}
