using System.Runtime.InteropServices;

namespace Vexmoor.Tests.Support;

/// <summary>
/// Moves the X keyboard focus the way a window manager would: onto the game's window (found by its title) or
/// onto a second, plain window of the test's own. Lets a test check what the game does when another window takes
/// the focus on a virtual screen that has no window manager.
/// </summary>
internal sealed partial class XFocus : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int REVERT_TO_PARENT = 2;

    private readonly nint _display;
    private readonly nuint _root;
    private nuint _other;

    public XFocus()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException("no X display to move the focus on");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>Gives the focus to the top-level window titled <paramref name="title"/>.</summary>
    public void ToWindow(string title)
    {
        nuint window = Find(title);
        if (window == 0) throw new InvalidOperationException($"no window titled {title}");
        XSetInputFocus(_display, window, REVERT_TO_PARENT, 0);
        XSync(_display, false);
    }

    /// <summary>Opens a second window beside the game's and gives it the focus.</summary>
    public void ToOtherWindow()
    {
        if (_other == 0)
        {
            _other = XCreateSimpleWindow(_display, _root, 0, 0, 200, 200, 0, 0, 0xFFFFFF);
            XMapWindow(_display, _other);
            XSync(_display, false);
        }
        XSetInputFocus(_display, _other, REVERT_TO_PARENT, 0);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_other != 0) XDestroyWindow(_display, _other);
        XCloseDisplay(_display);
    }

    private nuint Find(string title)
    {
        if (XQueryTree(_display, _root, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, window, out nint name) == 0 || name == 0) continue;
                string? found = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (found == title) return window;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [LibraryImport(X11)]
    private static partial int XMapWindow(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
