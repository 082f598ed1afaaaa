/*
 * Finds by reflection which Behaviour hooks a class overrides and packs them into one bit mask per
 * type. Behaviour stores the mask when it is attached; Lifecycle and BehaviourRegistry test its
 * bits and skip hooks whose bit is not set.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>The lifecycle hooks a behaviour class overrides; only those are called.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    PhysicsStep = 1 << 5,
    ContactBegin = 1 << 6,
    Disable = 1 << 7,
    Destroyed = 1 << 8,
    ApplicationPause = 1 << 9,
    ApplicationFocus = 1 << 10,
    ApplicationQuit = 1 << 11,
}

internal static class HookDetector
{
    private static readonly ConcurrentDictionary<Type, HookSet> _cache = new();

    /// <summary>
    /// The names must match Behaviour's virtual methods exactly: a hook renamed there but not here
    /// is never detected, and so not called.
    /// </summary>
    private static readonly (string Method, HookSet Hook)[] _hooks =
    [
        ("OnCreate", HookSet.Create),
        ("OnEnable", HookSet.Enable),
        ("OnStart", HookSet.Start),
        ("OnUpdate", HookSet.Update),
        ("OnLateUpdate", HookSet.LateUpdate),
        ("OnPhysicsStep", HookSet.PhysicsStep),
        ("OnContactBegin", HookSet.ContactBegin),
        ("OnDisable", HookSet.Disable),
        ("OnDestroyed", HookSet.Destroyed),
        ("OnApplicationPause", HookSet.ApplicationPause),
        ("OnApplicationFocus", HookSet.ApplicationFocus),
        ("OnApplicationQuit", HookSet.ApplicationQuit),
    ];

    public static HookSet For(Type type) => _cache.GetOrAdd(type, Detect);

    private static HookSet Detect(Type type)
    {
        var set = HookSet.None;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, hook) in _hooks)
        {
            foreach (var method in type.GetMethods(Flags))
            {
                // An override keeps Behaviour as its base definition but is declared by a
                // subclass, possibly an intermediate one. A method hidden with "new" has another
                // base definition and does not count.
                if (method.Name == name && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                    && method.DeclaringType != typeof(Behaviour))
                {
                    // Overriding OnCreate and OnUpdate gives 1 | 8 = 9.
                    set |= hook;
                    break;
                }
            }
        }

        return set;
    }
}
