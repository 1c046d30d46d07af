namespace Swarmline.Engine.Platform;

/// <summary>Shared call plumbing of native classes and objects: run the stand-in, check the result's type.</summary>
internal static class NativeCalls
{
    public static object? Run(string className, string member, Func<object?[], object?> body, object?[] args)
    {
        try
        {
            return body(args);
        }
        catch (NativeBridgeException)
        {
            // Rethrown unwrapped so a nested bridge failure keeps its own type, such as
            // NativeMemberNotFoundException.
            throw;
        }
        catch (Exception e)
        {
            throw new NativeBridgeException($"The native call {className}.{member} failed: {e.Message}", e);
        }
    }

    public static T Convert<T>(string className, string member, object? result)
    {
        // Matches without numeric conversion: a boxed int requested as long throws below.
        if (result is T typed)
        {
            return typed;
        }
        // Null passes for string or int?, but not for int, whose default is 0.
        if (result is null && default(T) is null)
        {
            return default!;
        }
        string actual = result?.GetType().Name ?? "null";
        throw new NativeBridgeException($"The native call {className}.{member} returned {actual}, not {typeof(T).Name}.");
    }
}
