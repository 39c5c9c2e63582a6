namespace Zorlan.Engine;

/// <summary>A kind of device a player plays with; also the one used last, so on-screen controls make way for keys or a pad.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Pointer }
