namespace Zorlan.Engine;

/// <summary>Something that steers in place of the devices (a bot, a test): it is asked once a frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's readings of the game's actions, and the pointer.</summary>
    void Poll(GameRuntime runtime, ref InputFrame frame);
}
