using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The window's mouse-button presses and releases as events, in the order they happen. The window
/// library keeps only each button's state at the end of a frame, so a click whose press and release
/// fall between two frames (a touchpad tap, a quick click) leaves no trace there; its windowing layer
/// does report each one to a callback. This puts a callback of ours in front of the library's own
/// (which still runs, so its state stays right). Where the layer's functions cannot be found, it
/// reports <see cref="IsAttached"/> false and the caller reads button states instead.
/// </summary>
internal sealed class WindowMouseEvents
{
    private const int Press = 1;
    private const int Release = 0;

    private readonly Action<int, bool> _onButton;
    private readonly MouseButtonCallback _ours;
    private MouseButtonCallback? _theirs;

    public WindowMouseEvents(Action<int, bool> onButton)
    {
        _onButton = onButton;
        _ours = OnMouseButton;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MouseButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetMouseButtonCallback(IntPtr window, IntPtr callback);

    public bool IsAttached { get; private set; }

    /// <summary>Hooks the open window's button callback; call on the window's thread once it is open.</summary>
    public bool Attach()
    {
        if (IsAttached)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library))
        {
            return false;
        }

        const string GetContext = "glfwGetCurrentContext";
        const string SetCallback = "glfwSetMouseButtonCallback";
        if (NativeSymbols.Find(library, "InitWindow", GetContext, SetCallback) is not { } functions)
        {
            return false;
        }

        var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(functions[GetContext])();
        if (window == IntPtr.Zero)
        {
            return false;
        }

        var set = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallback>(functions[SetCallback]);
        var previous = set(window, Marshal.GetFunctionPointerForDelegate(_ours));
        _theirs = previous == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<MouseButtonCallback>(previous);
        IsAttached = true;
        return true;
    }

    private void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release)
        {
            _onButton(button, action == Press);
        }

        _theirs?.Invoke(window, button, action, mods);
    }
}
