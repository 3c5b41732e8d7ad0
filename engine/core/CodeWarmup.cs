using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles methods ahead of their first call on a background thread, so a path first taken in the middle of a
/// scene (the first judged note, the first effect) does not stop the frame for the just-in-time compiler.
/// Each assembly is prepared once per process; generic code in its shared form for reference types (instantiations
/// over value types still compile on first use).
/// </summary>
public static class CodeWarmup
{
    private static readonly HashSet<Assembly> started = new();

    /// <summary>Off by default, so headless runs and tests spend no processor time on it; the desktop host turns it on.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Starts preparing every concrete method of the given assemblies; returns at once.</summary>
    public static Task Prepare(params Assembly[] assemblies)
    {
        if (!Enabled) return Task.CompletedTask;
        var todo = new List<Assembly>();
        lock (started)
            foreach (var a in assemblies)
                if (started.Add(a)) todo.Add(a);
        if (todo.Count == 0) return Task.CompletedTask;
        return Task.Factory.StartNew(() =>
        {
            int prepared = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            foreach (var assembly in todo)
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var type in types)
                {
                    // A generic type is prepared in its shared form for reference-type arguments, the code every
                    // instantiation over classes runs.
                    var t = type;
                    if (type.IsGenericTypeDefinition)
                    {
                        try { t = type.MakeGenericType(type.GetGenericArguments().Select(_ => typeof(object)).ToArray()); }
                        catch (ArgumentException) { continue; }
                    }
                    if (t.ContainsGenericParameters) continue;
                    foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (method.IsAbstract || method.GetMethodBody() is null) continue;
                        try
                        {
                            if (method.IsGenericMethodDefinition)
                                RuntimeHelpers.PrepareMethod(method.MethodHandle, method.GetGenericArguments().Select(_ => typeof(object).TypeHandle).ToArray());
                            else RuntimeHelpers.PrepareMethod(method.MethodHandle, t.IsGenericType ? t.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null);
                            prepared++;
                        }
                        catch (Exception) { /* a method the runtime cannot prepare early is compiled on first call as usual */ }
                    }
                    foreach (var ctor in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    {
                        if (ctor.GetMethodBody() is null) continue;
                        try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle, t.IsGenericType ? t.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null); prepared++; }
                        catch (Exception) { }
                    }
                }
            }
            Log.Info($"Code warm-up: {prepared} methods prepared in {watch.Elapsed.TotalSeconds:0.00} s.");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}
