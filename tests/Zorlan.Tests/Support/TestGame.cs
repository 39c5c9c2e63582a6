using Zorlan.Engine;

namespace Zorlan.Tests.Support;

/// <summary>
/// A game of the tests' own, for the engine's tests that run no scene of ours: its name, its canvas, and actions
/// without bindings (the tests fill the frames themselves): axes and a button by the names the engine's tests read,
/// and an action for each of a text field's edits.
/// </summary>
public static class TestGame
{
    public static readonly ActionMap Map = new();
    public static readonly InputAction Steer = Map.Axes("Steer", "Horizontal", "Vertical", []);
    public static readonly InputAction Boost = Map.Hold("Boost", []);
    public static readonly InputAction Accept = Map.Press("Accept", [], ActionTraits.YieldsToTextEntry, ActionRole.EndEntry);
    public static readonly InputAction DeleteBefore = Map.Press("DeleteBefore", [], role: ActionRole.DeleteBefore);
    public static readonly InputAction DeleteAfter = Map.Press("DeleteAfter", [], role: ActionRole.DeleteAfter);
    public static readonly InputAction CaretLeft = Map.Press("CaretLeft", [], role: ActionRole.CaretLeft);
    public static readonly InputAction CaretRight = Map.Press("CaretRight", [], role: ActionRole.CaretRight);
    public static readonly InputAction CaretToStart = Map.Press("CaretToStart", [], role: ActionRole.CaretToStart);
    public static readonly InputAction CaretToEnd = Map.Press("CaretToEnd", [], role: ActionRole.CaretToEnd);
    public static readonly InputAction Paste = Map.Press("Paste", [], role: ActionRole.Paste);

    public static readonly GameIdentity Identity = new("Game", new CanvasSize(1280, 720), Map);
}
