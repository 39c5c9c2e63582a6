using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>The on-screen joystick and boost button make way while a keyboard or a gamepad steers, and come back with the mouse.</summary>
public class ControlsVisibility : Component
{
    public GameObject[] controls = Array.Empty<GameObject>();

    protected override void FixedUpdate()
    {
        bool show = Input.LastDevice is not (InputDevice.Keyboard or InputDevice.Gamepad);
        for (int i = 0; i < controls.Length; i++)
            if (controls[i].ActiveSelf != show) controls[i].SetActive(show);
    }
}
