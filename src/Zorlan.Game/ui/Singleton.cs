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
            if (Instance is not null && !Instance.GameObject.Destroyed && Instance != this)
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
