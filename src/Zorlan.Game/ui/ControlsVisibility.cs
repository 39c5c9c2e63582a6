using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// The on-screen joystick and boost button show only in joystick mode, and there make way while a keyboard or a
/// gamepad steers, coming back with the mouse.
/// </summary>
public class ControlsVisibility : Component
{
    public GameObject[] Controls = Array.Empty<GameObject>();

    // Also when the panel comes up, so that no frame shows controls that the next step would hide.
    protected override void OnEnable() => Apply();

    protected override void FixedUpdate() => Apply();

    private void Apply()
    {
        var game = Scene.GameState();
        bool joystickMode = game is null || (!game.FingerSteering && !game.PointerSteering);
        bool show = joystickMode && Input.LastDevice is not (InputDevice.Keyboard or InputDevice.Gamepad);
        for (int i = 0; i < Controls.Length; i++)
            if (Controls[i].ActiveSelf != show) Controls[i].SetActive(show);
    }
}
