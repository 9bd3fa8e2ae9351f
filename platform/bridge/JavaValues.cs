namespace Platform.Bridge;

/// <summary>What may cross the bridge (text, boolean, 32-bit integer, null, a Java object) and how results come back.</summary>
internal static class JavaValues
{
    public static void CheckArguments(object?[] args, string member)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null or string or bool or int or JavaObject) continue;
            throw new JavaException($"{member}: argument {i} is a {a.GetType().Name}, which has no Java form here (text, boolean, int or a Java object)");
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
