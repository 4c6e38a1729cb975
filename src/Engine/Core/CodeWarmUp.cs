using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the methods of whole assemblies on a low-priority thread, so the frame that first runs a
/// screen's code (a scene's build, a popup's first show) finds it compiled instead of compiling it.
/// Generic code is left out: it is compiled per use.
/// </summary>
public static class CodeWarmUp
{
    private static int _started;

    /// <summary>Starts the compilation once a process; later calls do nothing.</summary>
    public static void InBackground(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        new Thread(() =>
        {
            // Only ever a head start: whatever it can't do is compiled when first run, as without it.
            try
            {
                foreach (var assembly in assemblies) Compile(assembly);
            }
            catch (Exception ex)
            {
                Log.Warning("code warm-up stopped: " + ex.Message);
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
    }

    /// <summary>Compiles every non-generic method and constructor of the assembly; the number compiled.</summary>
    public static int Compile(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                 | BindingFlags.Instance | BindingFlags.Static;
        var compiled = 0;
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters || type.IsInterface) continue;
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                // A method that can't be compiled ahead is compiled when it first runs, as without this.
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TypeLoadException
                                               or BadImageFormatException or NotSupportedException or FileNotFoundException)
                {
                }
            }
        }
        return compiled;
    }
}
