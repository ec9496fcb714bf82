using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// Once the window is open the main thread only waits for the start-up thread's first scene; meanwhile it
/// compiles the window's own code (the render passes and the interface drawing first), which the first frame
/// would otherwise compile one method at a time on first call. It stops the moment the scene is built.
/// </summary>
internal static class DrawingWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles methods until 'stop' says so or none is left; returns how many it compiled.</summary>
    public static int Run(Func<bool> stop)
    {
        int compiled = 0;
        foreach (Type t in typeof(DrawingWarmUp).Assembly.GetTypes().OrderBy(Rank))
        {
            if (t.IsInterface || t.ContainsGenericParameters)
            {
                continue;
            }
            foreach (MethodBase m in t.GetMethods(Declared).Concat<MethodBase>(t.GetConstructors(Declared)))
            {
                if (stop())
                {
                    return compiled;
                }
                if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
                    (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 ||
                    m.IsDefined(typeof(UnmanagedCallersOnlyAttribute), false))
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    compiled++;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // A method the runtime will not compile ahead is compiled on first call, as without this.
                }
            }
        }
        return compiled;
    }

    // What every frame draws first: the passes, the renderer and its GPU side, then the interface.
    private static int Rank(Type t) =>
        t.Namespace == typeof(Passes.ScenePreparation).Namespace || t == typeof(SceneRenderer) || t == typeof(GpuResources) ? 0 :
        t.Namespace == typeof(Ui.UiRenderer).Namespace ? 1 : 2;
}
