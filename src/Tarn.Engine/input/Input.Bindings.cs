/*
 * Builds fresh button and axis objects for an Input to index by name, then turns each frame's
 * sampled state into axis values. Update calls UpdateAxes last, once _current and MouseDelta
 * describe the new frame. For a key axis a pressed direction wins over the gamepad stick, and with
 * neither the axis glides back to zero. Results stay in the axis's Value and Raw, which GetAxis
 * and GetAxisRaw read.
 */
namespace Tarn.Engine;

/// <summary>The default bindings and the per-frame update of the axes.</summary>
public sealed partial class Input
{
    /// <summary>The UI's buttons on a keyboard and a gamepad: Submit confirms the selected control, Cancel leaves it.</summary>
    public static List<InputButton> DefaultButtons() =>
    [
        new(InputNames.Submit, KeyCode.Return, KeyCode.KeypadEnter) { GamepadButtons = [GamepadButton.A] },
        new(InputNames.Cancel, KeyCode.Escape) { GamepadButtons = [GamepadButton.B] },
    ];

    /// <summary>WASD and the arrows move, Shift boosts a pressed direction; the mouse looks.</summary>
    public static List<InputAxis> DefaultAxes() =>
    [
        new(InputNames.Horizontal)
        {
            NegativeKeys = [KeyCode.A, KeyCode.LeftArrow],
            PositiveKeys = [KeyCode.D, KeyCode.RightArrow],
            BoostKeys = [KeyCode.LeftShift, KeyCode.RightShift],
            GamepadStickComponent = 0,
        },
        new(InputNames.Vertical)
        {
            NegativeKeys = [KeyCode.S, KeyCode.DownArrow],
            PositiveKeys = [KeyCode.W, KeyCode.UpArrow],
            BoostKeys = [KeyCode.LeftShift, KeyCode.RightShift],
            GamepadStickComponent = 1,
        },
        new(InputNames.MouseX, InputAxisSource.MouseX) { Sensitivity = 0.1f },
        new(InputNames.MouseY, InputAxisSource.MouseY) { Sensitivity = 0.1f },
    ];

    /// <summary>
    /// Update passes unscaled time, so axes keep gliding while TimeScale is 0.
    /// </summary>
    private void UpdateAxes(float deltaTime)
    {
        foreach (var axis in _axes.Values)
        {
            switch (axis.Source)
            {
                case InputAxisSource.MouseX:
                    axis.Raw = axis.Value = MouseDelta.X * axis.Sensitivity;
                    break;
                case InputAxisSource.MouseY:
                    // MouseDelta.Y grows downwards, so the sign flips: at sensitivity 0.1, 10
                    // pixels down give -1. The delta already covers the whole frame, hence no
                    // deltaTime.
                    axis.Raw = axis.Value = -MouseDelta.Y * axis.Sensitivity;
                    break;
                default:
                    UpdateKeyAxis(axis, deltaTime);
                    break;
            }
        }
    }

    private void UpdateKeyAxis(InputAxis axis, float deltaTime)
    {
        // Opposite keys cancel to 0 and a captured keyboard gives 0; both fall through to the
        // stick, then to the glide.
        var direction = KeyboardCaptured ? 0f : ((AnyHeld(axis.PositiveKeys) ? 1f : 0f) - (AnyHeld(axis.NegativeKeys) ? 1f : 0f));
        if (direction != 0f)
        {
            var target = direction * (AnyHeld(axis.BoostKeys) ? 2f : 1f);
            // Reversing from 1 to -1 at 3 units a second takes a third of a second with Snap, two
            // thirds without.
            if (axis.Snap && axis.Value != 0f && MathF.Sign(axis.Value) != MathF.Sign(target))
            {
                axis.Value = 0f;
            }

            axis.Raw = target;
            // Releasing only the boost key eases 2 down to 1 at Sensitivity, not Gravity.
            axis.Value = MathUtil.MoveTowards(axis.Value, target, axis.Sensitivity * deltaTime);
            return;
        }

        var stick = StickComponent(axis);
        if (stick != 0f)
        {
            // An analogue stick already moves smoothly; it is reported as it is.
            axis.Raw = axis.Value = stick;
            return;
        }

        axis.Raw = 0f;
        axis.Value = MathUtil.MoveTowards(axis.Value, 0f, axis.Gravity * deltaTime);
    }

    private float StickComponent(InputAxis axis)
    {
        if (!_current.GamepadConnected || axis.GamepadStickComponent is not (0 or 1))
        {
            return 0f;
        }

        var value = axis.GamepadStickComponent == 0 ? _current.GamepadLeftStick.X : _current.GamepadLeftStick.Y;
        // The dead zone cuts without rescaling: at 0.19, a deflection of 0.18 reads 0 and 0.2
        // stays 0.2.
        return MathF.Abs(value) < axis.DeadZone ? 0f : Math.Clamp(value, -1f, 1f);
    }

    private bool AnyHeld(KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            if (_current[key])
            {
                return true;
            }
        }

        return false;
    }
}
