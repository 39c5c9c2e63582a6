using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>One globally reachable instance per class, registered when the object is created.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public bool isPersistant;

    public static T Instance { get; private set; } = null!;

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
