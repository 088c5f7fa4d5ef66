using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zarvo.Desktop;

/// <summary>
/// Keeps what native libraries print from the console while a call runs: the sound libraries under raylib
/// (ALSA above all) write dozens of lines to standard error when there is no sound device, and raylib warns
/// on standard output. The program says it in one line of its own log instead.
/// </summary>
internal static partial class QuietNative
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="call"/> with raylib's log off and, on Unix, standard error sent to /dev/null.</summary>
    public static T Run<T>(Func<T> call, TraceLogLevel restoreLevel)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var saved = -1;
        if (!OperatingSystem.IsWindows())
        {
            saved = Dup(StandardError);
            var sink = Open("/dev/null", WriteOnly);
            if (sink >= 0)
            {
                Dup2(sink, StandardError);
                Close(sink);
            }
        }
        try
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StandardError);
                Close(saved);
            }
            Raylib.SetTraceLogLevel(restoreLevel);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

/// <summary>Hands memory the native libraries freed (glyph atlases, textures) back to the system.</summary>
internal static partial class NativeMemory
{
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc (musl): its allocator returns memory by itself.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
