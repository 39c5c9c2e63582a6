using Zorlan.Engine;

namespace Zorlan.Game.Screens;

/// <summary>One globally reachable instance per class, registered when the object is created.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public bool isPersistant;

    // One instance a game, reached through the flow of the code that runs it, as the arena's tables are: tests that
    // run side by side each see their own.
    private static readonly AsyncLocal<T?> s_instance = new();

    public static T Instance
    {
        get => s_instance.Value!;
        private set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        if (isPersistant)
        {
            // An instance left by another runtime (an earlier game in the same process) is no rival.
            if (Instance is not null && !Instance.GameObject.Destroyed && Instance != this && Instance.Runtime == Runtime)
            {
                Destroy(GameObject);
                return;
            }
            Instance = (T)this;
            GameObject.KeepOnSceneChange = true;
        }
        else Instance = (T)this;
    }
}
