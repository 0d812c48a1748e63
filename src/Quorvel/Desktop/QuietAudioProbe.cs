using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// Opens raylib's audio device with the sound system's complaints held back. Without a sound card, raylib and
/// ALSA (which prints straight to the terminal through its own error handler) would write some forty lines on
/// every start; here they are only counted, and the caller says once that the game runs silent.
/// </summary>
internal static unsafe class QuietAudioProbe
{
    private const string ALSA_LIBRARY = "libasound.so.2";

    private static int s_held;

    /// <summary>Opens the default output; true when it is ready. <paramref name="held"/> counts the messages kept off the terminal.</summary>
    public static bool Open(out int held)
    {
        s_held = 0;

        // The sound library loads this same ALSA, so a handler set here catches its errors too.
        nint alsa = 0;
        delegate* unmanaged[Cdecl]<nint, int> setAlsaHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(ALSA_LIBRARY, out alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint export))
        {
            setAlsaHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            setAlsaHandler((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&CountAlsaError);
        }

        Raylib.SetTraceLogCallback(&CountRaylibMessage);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            // Back to the defaults: what goes wrong later, while playing, is worth seeing.
            Raylib.SetTraceLogCallback(null);
            if (setAlsaHandler != null)
            {
                setAlsaHandler(0);
            }

            if (alsa != 0)
            {
                NativeLibrary.Free(alsa);
            }

            held = s_held;
        }
    }

    // Raylib has already dropped what is below its log level; the rest (warnings and errors) is held.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountRaylibMessage(int level, sbyte* text, sbyte* args) => Interlocked.Increment(ref s_held);

    // ALSA's handler is variadic; the fixed arguments are all it needs here, and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref s_held);
}
