using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The left button's presses and releases as SDL reports them, one by one. MonoGame only offers the button's state
/// at the moment a frame asks, so a click that starts and ends while a frame is late (a tap during a hitch) was
/// never seen. An SDL event watch sees every press and release, with where it happened, whatever the frame rate.
/// </summary>
internal static unsafe class SdlMouseButtons
{
    const uint InitVideo = 0x20;
    const uint MouseButtonDown = 0x401;
    const uint MouseButtonUp = 0x402;
    const byte LeftButton = 1;

    static readonly ConcurrentQueue<(bool Down, int X, int Y)> Events = new();
    static bool watching;

    /// <summary>True while the watch is on: <see cref="TryTake"/> then carries every left-button change.</summary>
    public static bool Watching => watching;

    /// <summary>
    /// Starts watching the SDL that MonoGame runs (its video must be up, so a second copy of the library that
    /// MonoGame never started is not mistaken for it); false when that cannot be done, and the caller keeps polling.
    /// </summary>
    public static bool Start()
    {
        if (watching)
        {
            return true;
        }

        IntPtr wasInit = SdlNative.Export("SDL_WasInit");
        IntPtr addWatch = SdlNative.Export("SDL_AddEventWatch");
        if (wasInit == IntPtr.Zero || addWatch == IntPtr.Zero || SdlNative.Export("SDL_DelEventWatch") == IntPtr.Zero)
        {
            return false;
        }

        if ((((delegate* unmanaged[Cdecl]<uint, uint>)wasInit)(InitVideo) & InitVideo) == 0)
        {
            return false;
        }

        Events.Clear();
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)addWatch)(&OnEvent, IntPtr.Zero);
        watching = true;
        return true;
    }

    public static void Stop()
    {
        if (!watching)
        {
            return;
        }

        IntPtr delWatch = SdlNative.Export("SDL_DelEventWatch");
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)delWatch)(&OnEvent, IntPtr.Zero);
        watching = false;
        Events.Clear();
    }

    /// <summary>The oldest left-button change not yet taken, in window pixels.</summary>
    public static bool TryTake(out (bool Down, int X, int Y) change) => Events.TryDequeue(out change);

    // Called by SDL as each event is queued (on the thread that pumps events). SDL_MouseButtonEvent: type at 0,
    // button at 16, x at 20, y at 24. Nothing here may throw.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userdata, byte* e)
    {
        uint type = *(uint*)e;
        if ((type == MouseButtonDown || type == MouseButtonUp) && e[16] == LeftButton)
        {
            Events.Enqueue((type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24)));
        }

        return 1;
    }
}
