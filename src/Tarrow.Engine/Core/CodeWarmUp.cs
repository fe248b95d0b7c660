using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarrow.Engine;

/// <summary>
/// Compiles the game's own code ahead, on a background thread at start. Otherwise the first frame
/// of each screen compiles every method it calls for the first time on the main thread: measured,
/// about 35 ms of the menu's first frame and 10 ms of a level's load frame. A method the main
/// thread reaches first is compiled there as before, so the warm-up only ever takes work away.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private static int started;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; later calls in the same process do nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var thread = new Thread(() => Compile(assemblies)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
            foreach (var type in types)
            {
                // Generic code is compiled per instantiation, which only its callers know.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method);
                foreach (var constructor in type.GetConstructors(Declared))
                    if (!constructor.IsStatic) Prepare(constructor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception)
        {
            // Nothing to compile ahead here (an extern method, a missing optional dependency); the
            // first call deals with it as it would have anyway. A warm-up must never stop the game.
        }
    }
}
