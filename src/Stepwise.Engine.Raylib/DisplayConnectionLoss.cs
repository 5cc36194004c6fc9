using System.Runtime.InteropServices;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// When the X connection goes (the server ends, or the window manager kills the window's client)
/// the X library ends the process from inside whatever call noticed it, with no way back into the
/// frame loop. Its last-chance handler is taken here, so the world's quit callbacks (the play-time
/// clock stores its total) run and the settings reach the disk before the process ends.
/// </summary>
internal static unsafe partial class DisplayConnectionLoss
{
    private static Action? _onLost;

    /// <summary>Runs <paramref name="onLost"/> once if the display connection is lost; false where there is no X library.</summary>
    public static bool Watch(Action onLost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        Volatile.Write(ref _onLost, onLost);
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Stops watching (the window closed in the ordinary way).</summary>
    public static void Stop() => Volatile.Write(ref _onLost, null);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        // Once only: anything the callbacks do with the display would end up here again.
        var onLost = Interlocked.Exchange(ref _onLost, null);
        try
        {
            onLost?.Invoke();
        }
#pragma warning disable CA1031 // Nothing may escape into the X library; the process ends right after.
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
