namespace Zorlan.Engine;

/// <summary>
/// What the engine or its host does itself when an action is pressed, besides whatever the game reads of it: a text
/// field's editing, and the desktop host's own commands. Which keys do these is the game's choice.
/// </summary>
public enum ActionRole
{
    None,
    DeleteBefore,
    DeleteAfter,
    CaretLeft,
    CaretRight,
    CaretToStart,
    CaretToEnd,
    Paste,
    /// <summary>Ends the entry in a text field (it keeps what was typed).</summary>
    EndEntry,
    FullScreen,
    FrameOverlay,
    Screenshot,
}
