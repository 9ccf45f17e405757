using Raylib_cs;
using Karvex.Platform;

namespace Karvex.Desktop.Window;

/// <summary>
/// The first gamepad as keys: the left stick and the d-pad steer (repeating while held, like a held key), A
/// confirms, B backs out, the shoulder buttons use the items (left: rocket, right: shield, either trigger: clock).
/// A pad plugged in or out changes only where the keys come from.
/// </summary>
public sealed class GamepadInput
{
    public const float FirstRepeat = 0.35f;
    public const float Repeat = 0.14f;
    private const float Dead = 0.5f;

    private readonly float[] held = new float[4];
    private readonly float[] nextAt = new float[4];
    private static readonly KeyCode[] DirectionKeys = { KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down };

    private static readonly (GamepadButton button, KeyCode key)[] Presses =
    {
        (GamepadButton.RightFaceDown, KeyCode.Enter), (GamepadButton.RightFaceRight, KeyCode.Escape),
        (GamepadButton.MiddleRight, KeyCode.Escape), (GamepadButton.LeftTrigger1, KeyCode.Alpha1),
        (GamepadButton.RightTrigger1, KeyCode.Alpha2), (GamepadButton.LeftTrigger2, KeyCode.Alpha3),
        (GamepadButton.RightTrigger2, KeyCode.Alpha3),
    };

    public void Feed(float dt)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            Array.Clear(held);
            return;
        }
        foreach (var (button, key) in Presses)
            if (Raylib.IsGamepadButtonPressed(pad, button)) Input.AddKey(key);

        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        now[0] = x < -Dead || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
        now[1] = x > Dead || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
        now[2] = y < -Dead || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
        now[3] = y > Dead || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
        pressed.Clear();
        Directions(now, dt, pressed);
        foreach (var k in pressed) Input.AddKey(k);
    }

    private readonly bool[] now = new bool[4];
    private readonly List<KeyCode> pressed = new();

    /// <summary>
    /// Left, right, up, down held this frame: a direction pressed gives its key at once, and again after
    /// <see cref="FirstRepeat"/> and then every <see cref="Repeat"/> seconds while it stays held.
    /// </summary>
    internal void Directions(bool[] down, float dt, List<KeyCode> into)
    {
        for (int i = 0; i < 4; i++)
        {
            if (!down[i])
            {
                held[i] = 0;
                continue;
            }
            if (held[i] == 0)
            {
                into.Add(DirectionKeys[i]);
                nextAt[i] = FirstRepeat;
            }
            held[i] += Math.Max(dt, 1e-4f);
            if (held[i] >= nextAt[i])
            {
                into.Add(DirectionKeys[i]);
                nextAt[i] += Repeat;
            }
        }
    }
}
