namespace Zorlan.Engine;

/// <summary>What a host offers beyond drawing: screen capture and holding off the screen saver.</summary>
public interface IHostServices
{
    /// <summary>Saves the next drawn frame as a PNG file; the operation completes when it is written (or failed).</summary>
    CaptureOperation CaptureScreen(string path);

    /// <summary>Asks the system to hold off (or allow again) the screen saver; false where the host cannot.</summary>
    bool InhibitScreenSaver(bool inhibit);

    /// <summary>The text on the system clipboard, or "" when there is none or it cannot be read.</summary>
    string GetClipboard();

    /// <summary>Puts a text on the system clipboard; false where the host cannot.</summary>
    bool SetClipboard(string text);
}
