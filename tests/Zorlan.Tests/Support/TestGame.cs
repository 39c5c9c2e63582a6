using Zorlan.Engine;

namespace Zorlan.Tests.Support;

/// <summary>A game of the tests' own, for the engine's tests that run no scene of ours: its name and its canvas.</summary>
public static class TestGame
{
    public static readonly GameIdentity Identity = new("Game", new CanvasSize(1280, 720));
}
