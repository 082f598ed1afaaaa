using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Physics;

namespace Springshot.App.Hosting;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread while the loading panel
/// shows, so the first level does not stall while the main thread compiles methods as it first
/// meets them (measured: frames of 90-140 ms in its first seconds). Builds made by
/// <c>dotnet build</c>/<c>dotnet run</c> carry no precompiled code, so this is done at run time.
/// Methods the main thread reaches first are compiled there as before; nothing waits for this.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>The assemblies a level runs through: the host, the game, the engine and studio libraries, physics and the window library.</summary>
    private static readonly string[] _assemblies = ["Springshot", "Springshot.Game", "Engine", "Talvex.Runtime", "Talvex.Stats", "Talvex.Navigation", "Talvex.GM", "Jitter2", "Raylib-cs"];

    /// <summary>Threads that compile: enough to finish while the window opens and the loading panel shows, few enough to leave the main thread its core.</summary>
    private const int Compilers = 4;

    /// <summary>Starts compiling in the background (first thing at start: the loading panel is short).</summary>
    public static void Start()
    {
        new Thread(CompileAll) { Name = "Code warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal }.Start();
        // The physics library's generic code is compiled only by running it.
        PhysicsWarmup.Start();
    }

    private static void CompileAll()
    {
        var types = new List<Type>();
        foreach (var name in _assemblies)
        {
            try
            {
                types.AddRange(Assembly.Load(new AssemblyName(name)).GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                types.AddRange(e.Types.OfType<Type>());
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // An assembly that is not shipped (another host) is simply not warmed.
            }
        }

        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Compilers }, Compile);
    }

    private static void Compile(Type type)
    {
        // Open generic code is compiled per instantiation when used; there is nothing to prepare ahead.
        if (type.ContainsGenericParameters)
        {
            return;
        }

        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            {
                continue;
            }

            try
            {
                // A virtual method (an override, an interface's implementation) whose entry point the
                // runtime has not made yet is taken as compiled and skipped by PrepareMethod: asking for
                // its address first makes the entry point, so it is compiled here and not on the main
                // thread at its first call (measured: 24-26 such methods in the first level).
                _ = method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
            {
                // Code the runtime cannot compile ahead (an unusual signature) is compiled on first use as before.
            }
        }
    }
}
