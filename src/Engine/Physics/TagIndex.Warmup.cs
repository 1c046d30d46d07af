using System.Reflection;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Physics;

internal sealed partial class TagIndex
{
    private static int _compiling;

    /// <summary>
    /// Once per process, on a pool thread: compiles the search's optimised methods (the index's, its
    /// walks' for every visitor, and the physics world's) before their first call. A swarm's first
    /// fight searches ten thousand times in one frame, and compiling them there cost that frame about
    /// 12 ms; compiled ahead, the world's first search finds them ready.
    /// </summary>
    private static void CompileAhead()
    {
        if (Interlocked.Exchange(ref _compiling, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => CompileOptimised(), null);
        }
    }

    /// <summary>Compiles every optimised method of the search now; returns their names, a generic one once per visitor.</summary>
    internal static List<string> CompileOptimised()
    {
        var compiled = new List<string>();
        Type[] visitors = typeof(TagIndex).GetNestedTypes(BindingFlags.NonPublic)
            .Where(t => t.IsValueType && typeof(IRunVisitor).IsAssignableFrom(t))
            .ToArray();
        IEnumerable<Type> types = typeof(TagIndex).GetNestedTypes(BindingFlags.NonPublic).Append(typeof(TagIndex)).Append(typeof(PhysicsWorld));
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (MethodInfo method in types.SelectMany(t => t.GetMethods(all)))
        {
            if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0)
            {
                continue;
            }
            if (!method.IsGenericMethodDefinition)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled.Add(method.Name);
                continue;
            }
            // The walks are generic over their run visitors: each is compiled as its own method. A
            // generic method of another kind is left to its first call: this runs on a pool thread, where a throw would end the process.
            if (method.DeclaringType != typeof(TagIndex) || method.GetGenericArguments().Length != 1)
            {
                continue;
            }
            foreach (Type visitor in visitors)
            {
                MethodInfo walk;
                try
                {
                    walk = method.MakeGenericMethod(visitor);
                }
                catch (ArgumentException)
                {
                    // Not one this method takes.
                    continue;
                }
                RuntimeHelpers.PrepareMethod(walk.MethodHandle);
                compiled.Add($"{method.Name}<{visitor.Name}>");
            }
        }
        return compiled;
    }
}
