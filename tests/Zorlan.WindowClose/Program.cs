// Usage: Zorlan.WindowClose PID
// Sends the window of process PID on the X display in DISPLAY what a window manager sends when its close button is
// clicked (WM_DELETE_WINDOW). Exits with 0 when it was sent, 1 when no such window was found, 2 without a display.
if (args.Length != 1 || !uint.TryParse(args[0], out uint pid))
{
    Console.Error.WriteLine("usage: Zorlan.WindowClose PID");
    return 2;
}
return CloseButton.Click(pid);
