using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

/// <summary>
/// On Linux the sound library's ALSA layer prints a few dozen lines straight to standard error when the machine has
/// no sound card. The game logs that case itself in one line, so those messages are muted (only ALSA's own error
/// printer; nothing else is touched). Where there is no ALSA, this does nothing.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _muted;

    public static void Mute()
    {
        if (_muted || !OperatingSystem.IsLinux()) return;
        _muted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; a handler that reads none of the variable arguments is safe to register as fixed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
