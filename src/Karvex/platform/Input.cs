using System.Numerics;

namespace Karvex.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>Keys the game reacts to besides typed text.</summary>
public enum KeyCode
{
    None,
    Backspace,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    Space,

    /// <summary>Paste from the clipboard (Ctrl+V on the desktop).</summary>
    Paste,

    // letters, digits and function keys the game reads as commands (steering, items, the frame rate)
    A,
    D,
    W,
    S,
    R,
    C,
    Alpha1,
    Alpha2,
    Alpha3,
    F3,

    // the other letters and digits, for keys the player binds
    B,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    T,
    U,
    V,
    X,
    Y,
    Z,
    Alpha0,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
}

/// <summary>
/// Touch and keyboard state for the current frame. On the desktop the left mouse button is the finger; positions
/// are canvas pixels (1280x720, y down).
/// </summary>
public static class Input
{
    private static bool down;
    private static bool wasDown;
    private static Vector2 pos;
    private static Vector2 lastPos;
    private static readonly List<KeyCode> keys = new();
    private static readonly System.Text.StringBuilder typed = new();

    public static int touchCount => down || (wasDown && !down) ? 1 : 0;

    public static Vector2 mousePosition => pos;

    public static float scrollDelta { get; private set; }

    public static bool GetMouseButton(int button) => button == 0 && down;

    public static bool GetMouseButtonDown(int button) => button == 0 && down && !wasDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && !down && wasDown;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var phase = !wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended : pos != lastPos ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(pos, phase, pos - lastPos);
    }

    public static bool GetKeyDown(KeyCode k) => keys.Contains(k);

    /// <summary>The keys pressed this frame, in the order they came.</summary>
    public static IReadOnlyList<KeyCode> keysDown => keys;

    /// <summary>True when any key was pressed this frame.</summary>
    public static bool anyKeyDown => keys.Count > 0;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => typed.ToString();

    // ---- fed by the host, once per frame before the update pass -------------------------------------------------

    internal static void BeginFrame(bool pointerDown, Vector2 pointer, float scroll)
    {
        wasDown = down;
        lastPos = pos;
        down = pointerDown;
        pos = pointer;
        scrollDelta = scroll;
    }

    internal static void AddKey(KeyCode k) => keys.Add(k);

    internal static void AddText(string s) => typed.Append(s);

    internal static void EndFrame()
    {
        keys.Clear();
        typed.Clear();
    }

    internal static void Reset()
    {
        down = wasDown = false;
        pos = lastPos = Vector2.Zero;
        keys.Clear();
        typed.Clear();
        scrollDelta = 0;
    }

    internal static bool pointerWasDown => wasDown;
}
