using Engine.Core;
using Engine.Logging;

namespace TalvexUtils;

/// <summary>
/// Base of a scene singleton: one component of type <typeparamref name="T"/> is expected in the
/// scene and reachable through <see cref="Instance"/>. <see cref="OnAwake"/> runs exactly once per
/// registered instance, at the first read of <see cref="Instance"/> or at the instance's creation,
/// whichever comes first. A second copy removes its own scene object; a destroyed instance counts
/// as none, and the next read finds and starts another.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    private static T? _instance;

    // A static constructor runs once per closed type, so each singleton type registers its own reset.
    static SingletonBehaviour() => ProcessState.OnReset(() => _instance = null);

    /// <summary>
    /// The registered instance. Reading it with none alive searches the loaded scene for the first
    /// active <typeparamref name="T"/>, registers it and runs its <see cref="OnAwake"/>; when there
    /// is none it writes an error line and answers null. Setting it registers without starting.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                Register(Scene.FindFirstObjectOfType<T>());
            }

            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>The subclass's start-up; called once for the registered instance.</summary>
    protected abstract void OnAwake();

    protected sealed override void OnCreate()
    {
        if (Instance is null)
        {
            Register(Scene.FindFirstObjectOfType<T>());
        }

        if (_instance is not null && !ReferenceEquals(_instance, this))
        {
            // Disabled first so the doomed copy gets no enable, start or update hooks before the
            // end-of-frame destruction.
            Enabled = false;
            Scene.Destroy(SceneObject);
        }
    }

    private static void Register(T? found)
    {
        _instance = found;
        if (found is null)
        {
            EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return;
        }

        ((SingletonBehaviour<T>)found).OnAwake();
    }
}
