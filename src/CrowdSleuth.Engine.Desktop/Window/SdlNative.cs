using System.Runtime.InteropServices;
using System.Text;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not expose: every display's bounds and a native message box. SDL2 ships with
/// MonoGame (beside the program when published, under runtimes/ in a build); when it cannot be found the calls
/// report failure and callers fall back.
/// </summary>
internal static unsafe class SdlNative
{
    const uint MessageBoxError = 0x10;

    static readonly Lazy<IntPtr> Library = new(LoadLibrary);

    [StructLayout(LayoutKind.Sequential)]
    struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    static IntPtr LoadLibrary()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        string rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (string name in names)
        {
            foreach (string dir in new[]
            {
                AppContext.BaseDirectory,
                Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"),
                Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native"),
                Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native"),
            })
            {
                if (NativeLibrary.TryLoad(Path.Combine(dir, name), out IntPtr handle))
                {
                    return handle;
                }
            }

            if (NativeLibrary.TryLoad(name, out IntPtr byName))
            {
                return byName;
            }
        }

        return IntPtr.Zero;
    }

    internal static IntPtr Export(string name) =>
        Library.Value != IntPtr.Zero && NativeLibrary.TryGetExport(Library.Value, name, out IntPtr f) ? f : IntPtr.Zero;

    /// <summary>The bounds of every display SDL knows, in desktop pixels; empty when SDL cannot tell.</summary>
    public static List<WindowPlacement> DisplayBounds()
    {
        var result = new List<WindowPlacement>();
        IntPtr count = Export("SDL_GetNumVideoDisplays");
        IntPtr bounds = Export("SDL_GetDisplayBounds");
        if (count == IntPtr.Zero || bounds == IntPtr.Zero)
        {
            return result;
        }

        int n = ((delegate* unmanaged[Cdecl]<int>)count)();
        for (int i = 0; i < n; i++)
        {
            SdlRect r;
            if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds)(i, &r) == 0 && r.W > 0 && r.H > 0)
            {
                result.Add(new WindowPlacement(r.X, r.Y, r.W, r.H));
            }
        }

        return result;
    }

    /// <summary>The refresh rate of the display the window is on, in frames a second; null when SDL cannot tell.</summary>
    public static int? RefreshRate(IntPtr window)
    {
        IntPtr displayOf = Export("SDL_GetWindowDisplayIndex");
        IntPtr modeOf = Export("SDL_GetCurrentDisplayMode");
        if (displayOf == IntPtr.Zero || modeOf == IntPtr.Zero)
        {
            return null;
        }

        int display = window == IntPtr.Zero ? 0 : ((delegate* unmanaged[Cdecl]<IntPtr, int>)displayOf)(window);
        SdlDisplayMode mode;
        if (display < 0 || ((delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)modeOf)(display, &mode) != 0)
        {
            return null;
        }

        return mode.RefreshRate > 0 ? mode.RefreshRate : null;
    }

    // Asked every frame: looked up once.
    static readonly Lazy<IntPtr> WindowFlags = new(() => Export("SDL_GetWindowFlags"));

    /// <summary>True while the window is minimised or hidden, when nothing it draws can be seen.</summary>
    public static bool IsMinimised(IntPtr window)
    {
        const uint Hidden = 0x8;
        const uint Minimized = 0x40;
        IntPtr flagsOf = WindowFlags.Value;
        return window != IntPtr.Zero && flagsOf != IntPtr.Zero
            && (((delegate* unmanaged[Cdecl]<IntPtr, uint>)flagsOf)(window) & (Hidden | Minimized)) != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    /// <summary>SDL's last error text, or why SDL is not there.</summary>
    public static string LastError()
    {
        if (Library.Value == IntPtr.Zero)
        {
            return "SDL2 was not found";
        }

        IntPtr f = Export("SDL_GetError");
        return f == IntPtr.Zero ? "no SDL_GetError" : Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)f)()) ?? "";
    }

    /// <summary>Shows a modal error box and waits until it is closed; false when SDL could not show one.</summary>
    public static bool ShowError(string title, string message)
    {
        IntPtr show = Export("SDL_ShowSimpleMessageBox");
        if (show == IntPtr.Zero)
        {
            return false;
        }

        // Without a video subsystem SDL finds no message system ("No message system available"): before the game's
        // window exists (another copy runs, the data dir cannot be written) bring one up for the box alone.
        const uint InitVideo = 0x20;
        IntPtr wasInit = Export("SDL_WasInit"), init = Export("SDL_InitSubSystem"), quit = Export("SDL_QuitSubSystem");
        bool started = wasInit != IntPtr.Zero && init != IntPtr.Zero && quit != IntPtr.Zero
            && (((delegate* unmanaged[Cdecl]<uint, uint>)wasInit)(InitVideo) & InitVideo) == 0
            && ((delegate* unmanaged[Cdecl]<uint, int>)init)(InitVideo) == 0;
        try
        {
            byte[] t = Utf8z(title);
            byte[] m = Utf8z(message);
            fixed (byte* tp = t)
            fixed (byte* mp = m)
            {
                return ((delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int>)show)(MessageBoxError, tp, mp, IntPtr.Zero) == 0;
            }
        }
        finally
        {
            if (started)
            {
                ((delegate* unmanaged[Cdecl]<uint, void>)quit)(InitVideo);
            }
        }
    }

    /// <summary>Puts UTF-8 <paramref name="text"/> on the system clipboard; false when SDL refused or is not there.</summary>
    public static bool SetClipboardText(string text)
    {
        IntPtr set = Export("SDL_SetClipboardText");
        if (set == IntPtr.Zero)
        {
            return false;
        }

        byte[] t = Utf8z(text);
        fixed (byte* tp = t)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, int>)set)(tp) == 0;
        }
    }

    static byte[] Utf8z(string s)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
