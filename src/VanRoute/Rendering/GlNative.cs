/*
 * Looks up OpenGL functions in the system's own library at run time and calls them through raw
 * function pointers held in static fields. Load does the lookup once, and the members that can be
 * called at any time run it first. RendererName, Finish, DepthFunc and GetInteger cope with a
 * missing function by doing nothing or answering an empty or zero value. The framebuffer and
 * renderbuffer wrappers neither load nor check, so a caller reads HasMultisample first and uses
 * them only when it is true.
 */
using System.Runtime.InteropServices;

namespace VanRoute.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap: the renderer's name (to tell a software rasteriser from a graphics card),
/// finishing queued work (for per-pass timing), the depth test's comparison, and multisampled framebuffers. The window's context must be current
/// on the calling thread. Entry points that cannot be found leave <see cref="HasMultisample"/> false.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint ColorBufferBit = 0x4000;
    public const uint Nearest = 0x2600;
    /// <summary>
    /// A name to pass to GetInteger, which gives the largest sample count the context supports.
    /// </summary>
    public const uint MaxSamples = 0x8D57;

    /// <summary>
    /// The handle stays open once loaded, because the function pointers below point into this
    /// library or were handed out by it.
    /// </summary>
    private static nint _library;
    /// <summary>
    /// Set on the first attempt whether or not it succeeds, so a failed lookup is not repeated.
    /// </summary>
    private static bool _loaded;
    /// <summary>
    /// Each pointer stays null when its function was not found. The signatures must match the C
    /// declarations exactly, since nothing checks them at the call.
    /// </summary>
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>True when multisampled framebuffers can be made and resolved.</summary>
    public static bool HasMultisample
    {
        get
        {
            // Reading the property is what fills the pointers for the unchecked wrappers below, so
            // it must come before their first use.
            Load();
            // All ten functions are required together, the two deleting ones included, so that
            // whatever can be made can also be freed.
            return _genFramebuffers != null && _bindFramebuffer != null && _checkFramebufferStatus != null &&
                _genRenderbuffers != null && _bindRenderbuffer != null && _renderbufferStorageMultisample != null &&
                _framebufferRenderbuffer != null && _blitFramebuffer != null && _deleteFramebuffers != null &&
                _deleteRenderbuffers != null;
        }
    }

    /// <summary>The renderer string of the current context ("llvmpipe (LLVM 17.0.6, 256 bits)", a card's name), or empty.</summary>
    public static string RendererName()
    {
        Load();
        if (_getString == null)
        {
            return string.Empty;
        }

        // The driver owns the returned characters; PtrToStringUTF8 copies them into a managed
        // string, so nothing is to be freed here. A null answer, as when no context is current,
        // becomes an empty string.
        var s = _getString(GlRenderer);
        return s == null ? string.Empty : Marshal.PtrToStringUTF8((nint)s) ?? string.Empty;
    }

    /// <summary>True for Mesa's and Microsoft's software rasterisers, where every pixel and sample costs CPU time.</summary>
    public static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("lavapipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>Waits until the graphics work queued so far is done.</summary>
    public static void Finish()
    {
        Load();
        if (_finish != null)
        {
            // Blocks the calling thread until the card has caught up, which costs frame time if it
            // is called when nothing is being measured.
            _finish();
        }
    }

    /// <summary>The depth test's comparison (raylib's is <see cref="LessOrEqual"/>).</summary>
    public static void DepthFunc(uint comparison)
    {
        Load();
        if (_depthFunc != null)
        {
            // The comparison is context state and holds for later draws too, so a caller that
            // changes it for one pass has to set it back afterwards.
            _depthFunc(comparison);
        }
    }

    public const uint Less = 0x0201;
    public const uint LessOrEqual = 0x0203;

    public static int GetInteger(uint name)
    {
        Load();
        // Stays 0 when the function is missing, so a caller asking for a limit reads that as none
        // available. Only names with a single value fit, as the driver writes straight into this
        // one integer.
        var v = 0;
        if (_getIntegerv != null)
        {
            _getIntegerv(name, &v);
        }

        return v;
    }

    /// <summary>
    /// Needs HasMultisample to have answered true, as do the wrappers that follow: a call through a
    /// null pointer would bring the process down.
    /// </summary>
    public static uint GenFramebuffer()
    {
        uint id = 0;
        _genFramebuffers(1, &id);
        return id;
    }

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be passed as an array of one
    /// without pinning.
    /// </summary>
    public static void DeleteFramebuffer(uint id) => _deleteFramebuffers(1, &id);

    public static void BindFramebuffer(uint target, uint id) => _bindFramebuffer(target, id);

    /// <summary>
    /// Compare the answer with FramebufferComplete after the attachments are made and before
    /// drawing into the framebuffer.
    /// </summary>
    public static uint CheckFramebufferStatus(uint target) => _checkFramebufferStatus(target);

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id) => _deleteRenderbuffers(1, &id);

    /// <summary>
    /// RenderbufferStorageMultisample acts on whichever renderbuffer was bound last, so bind before
    /// giving it storage.
    /// </summary>
    public static void BindRenderbuffer(uint id) => _bindRenderbuffer(Renderbuffer, id);

    public static void RenderbufferStorageMultisample(int samples, uint format, int width, int height) =>
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);

    /// <summary>
    /// Attaches to the framebuffer currently bound to the Framebuffer target, so that one must be
    /// bound first.
    /// </summary>
    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) =>
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    /// <summary>
    /// Copies from the framebuffer bound to ReadFramebuffer into the one bound to DrawFramebuffer.
    /// Source and target rectangles are the same size, which OpenGL demands when a multisampled
    /// image is resolved. Only colour is copied; depth stays behind.
    /// </summary>
    public static void BlitFramebuffer(int width, int height) =>
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);

    private static void Load()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        // The names are tried in order and the first that loads wins.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out _library))
            {
                break;
            }
        }

        if (_library == 0)
        {
            // Without a library every pointer stays null, so HasMultisample is false and the
            // checked calls do nothing.
            return;
        }

        delegate* unmanaged<byte*, nint> getProc = null;
        // The platform's own lookup function is optional. Where the library does not export it,
        // getProc stays null and Find relies on plain exports alone.
        if (NativeLibrary.TryGetExport(_library, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var gp))
        {
            getProc = (delegate* unmanaged<byte*, nint>)gp;
        }

        nint Find(string name)
        {
            // Exports come first because wglGetProcAddress does not answer for the old core
            // functions, such as glGetString, which opengl32.dll exports directly. Newer ones,
            // such as glGenFramebuffers, then come from getProc.
            if (NativeLibrary.TryGetExport(_library, name, out var p) && p != 0)
            {
                return p;
            }

            if (getProc == null)
            {
                return 0;
            }

            // The native side reads up to a zero byte, which GetBytes would not add by itself.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
            {
                var q = getProc(b);

                // wglGetProcAddress answers 1, 2, 3 or -1 for functions it does not know.
                return q is 0 or 1 or 2 or 3 or -1 ? 0 : q;
            }
        }

        // A missing function gives 0 here, which casts to the null pointer the callers test for.
        // On Windows the lookup works only with a current context, so the first call of Load must
        // come after the window is made.
        _getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        _finish = (delegate* unmanaged<void>)Find("glFinish");
        _depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
    }
}
