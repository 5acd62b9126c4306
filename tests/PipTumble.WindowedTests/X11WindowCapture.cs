using System.Runtime.InteropServices;

namespace PipTumble.WindowedTests;

/// <summary>
/// Reads a window's pixels straight from the X server through its shared-memory extension (MIT-SHM,
/// libXext's XShmGetImage): the server copies the picture into a segment both processes see, with no
/// picture sent over the socket, so a window is read many times within one frame of the game, where
/// reading and decoding the framebuffer file Xvfb writes (as <see cref="VirtualScreen.Capture"/> does)
/// takes longer than a frame. One instance per thread: the connection it opens is its own.
/// </summary>
public sealed class X11WindowCapture : IDisposable
{
    private const string X11 = "libX11.so.6", Xext = "libXext.so.6", C = "libc";
    private const int ZPixmap = 2, IpcPrivate = 0, IpcCreat = 0x200, IpcRmid = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct ShmSegmentInfo
    {
        public nuint shmseg;
        public int shmid;
        public nint shmaddr;
        public int readOnly;
    }

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern nint XSetErrorHandler(nint handler);
    [DllImport(X11)] private static extern nint XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(X11)] private static extern nint XDefaultVisual(nint display, int screen);
    [DllImport(X11)] private static extern int XDefaultDepth(nint display, int screen);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(Xext)] private static extern int XShmQueryExtension(nint display);
    [DllImport(Xext)] private static extern nint XShmCreateImage(nint display, nint visual, uint depth, int format, nint data, ref ShmSegmentInfo info, uint width, uint height);
    [DllImport(Xext)] private static extern int XShmAttach(nint display, ref ShmSegmentInfo info);
    [DllImport(Xext)] private static extern int XShmDetach(nint display, ref ShmSegmentInfo info);
    [DllImport(Xext)] private static extern int XShmGetImage(nint display, nuint drawable, nint image, int x, int y, nuint planeMask);
    [DllImport(C, SetLastError = true)] private static extern int shmget(int key, nuint size, int flags);
    [DllImport(C, SetLastError = true)] private static extern nint shmat(int id, nint address, int flags);
    [DllImport(C)] private static extern int shmdt(nint address);
    [DllImport(C)] private static extern int shmctl(int id, int command, nint buffer);

    // Where XImage (Xlib.h) keeps the fields read here, on a 64-bit system.
    private const int DataOffset = 16, BytesPerLineOffset = 44, BitsPerPixelOffset = 48;

    private readonly nint _display, _image;
    private readonly nuint _window;
    private ShmSegmentInfo _segment;
    private readonly bool _attached;
    private bool _disposed, _segmentMade;
    public readonly int width, height, stride;

    // Xlib's own answer to a refused request ends the process: a grab of a window that has gone (the
    // game ended or crashed) would take the test run with it. This one only counts, and the grab says false.
    private delegate int ErrorHandler(nint display, nint error);
    private static readonly ErrorHandler CountError = (_, _) =>
    {
        Interlocked.Increment(ref s_errors);
        return 0;
    };
    private static int s_errors;

    /// <summary>Requests the X server refused, on every connection of this process.</summary>
    public static int errors => Volatile.Read(ref s_errors);

    // Each instance is used by one thread, but Xlib keeps some state of its own across connections.
    static X11WindowCapture()
    {
        XInitThreads();
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(CountError));
    }

    /// <summary>The size of one picture in bytes: rows of <see cref="stride"/> bytes, 4 a pixel, blue first.</summary>
    public int FrameBytes => stride * height;

    /// <param name="display">The X display, such as ":3".</param>
    /// <param name="window">The window's id (as xdotool prints it).</param>
    public X11WindowCapture(string display, ulong window, int width, int height)
    {
        this.width = width;
        this.height = height;
        _window = (nuint)window;
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"Cannot open the X display {display}.");
        try
        {
            if (XShmQueryExtension(_display) == 0) throw new InvalidOperationException($"The X server at {display} has no shared-memory extension (MIT-SHM).");
            int screen = XDefaultScreen(_display);
            _image = XShmCreateImage(_display, XDefaultVisual(_display, screen), (uint)XDefaultDepth(_display, screen), ZPixmap, 0, ref _segment, (uint)width, (uint)height);
            if (_image == 0) throw new InvalidOperationException("XShmCreateImage failed.");
            if (Marshal.ReadInt32(_image, BitsPerPixelOffset) != 32) throw new InvalidOperationException($"A screen of {Marshal.ReadInt32(_image, BitsPerPixelOffset)} bits a pixel: 32 expected.");
            stride = Marshal.ReadInt32(_image, BytesPerLineOffset);
            _segment.shmid = shmget(IpcPrivate, (nuint)(stride * height), IpcCreat | 0x180); // owner read and write only
            if (_segment.shmid < 0) throw new InvalidOperationException($"shmget failed: error {Marshal.GetLastPInvokeError()}.");
            _segmentMade = true;
            _segment.shmaddr = shmat(_segment.shmid, 0, 0);
            if (_segment.shmaddr == -1) throw new InvalidOperationException($"shmat failed: error {Marshal.GetLastPInvokeError()}.");
            Marshal.WriteIntPtr(_image, DataOffset, _segment.shmaddr);
            _attached = XShmAttach(_display, ref _segment) != 0;
            XSync(_display, 0);
            // Marked for removal once the server holds it too: it goes with the last process that lets
            // go of it, even if this one dies without a word.
            RemoveSegment();
            if (!_attached) throw new InvalidOperationException("XShmAttach failed.");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Copies the window's picture as it is now into <paramref name="into"/> (at least <see cref="FrameBytes"/> long); false if the server refused.</summary>
    public bool Grab(byte[] into)
    {
        if (XShmGetImage(_display, _window, _image, 0, 0, nuint.MaxValue) == 0) return false;
        Marshal.Copy(_segment.shmaddr, into, 0, FrameBytes);
        return true;
    }

    public void Dispose()
    {
        if (_display == 0 || _disposed) return;
        _disposed = true;
        if (_attached)
        {
            XShmDetach(_display, ref _segment);
            XSync(_display, 0);
        }
        if (_image != 0)
        {
            // XDestroyImage frees the data pointer too: the segment is not Xlib's to free.
            Marshal.WriteIntPtr(_image, DataOffset, 0);
            XDestroyImage(_image);
        }
        if (_segment.shmaddr is not 0 and not -1) shmdt(_segment.shmaddr);
        RemoveSegment();
        XCloseDisplay(_display);
    }

    private void RemoveSegment()
    {
        if (_segmentMade) shmctl(_segment.shmid, IpcRmid, 0);
        _segmentMade = false;
    }
}
