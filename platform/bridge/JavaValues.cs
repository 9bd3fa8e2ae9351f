namespace Platform.Bridge;

/// <summary>
/// What may cross the bridge and how results come back: null, text, the Java primitives boolean, int, long,
/// float and double, byte and String arrays, Java objects, and proxies (managed objects implementing a Java interface).
/// </summary>
internal static class JavaValues
{
    public static void CheckArguments(object?[] args, string member)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null or string or bool or int or long or float or double or byte[] or string[] or JavaObject or JavaProxy) continue;
            throw new JavaException($"{member}: argument {i} is a {a.GetType().Name}, which has no Java form here (text, a Java primitive, a byte or String array, a Java object or a proxy)");
        }
    }

    public static object? Run(Func<object?> body, string member)
    {
        try
        {
            return body();
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"{member} threw {e.GetType().Name}: {e.Message}", e);
        }
    }

    public static T Result<T>(object? value, string member)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw new JavaException($"{member} answered {(value == null ? "null" : value.GetType().Name)}, not {typeof(T).Name}");
    }
}
