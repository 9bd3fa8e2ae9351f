namespace Platform.Bridge;

/// <summary>
/// A live object on the Java side of the bridge: instance methods by name and fields to read. Desktop classes
/// build theirs with <see cref="Method"/> and <see cref="Field"/>; callers use <see cref="Call"/> and
/// <see cref="Get{T}"/>. Arguments and results are Java values: text, boolean, integer, null or another
/// Java object. Calls may come from any thread; a method body guards its own state.
/// </summary>
public sealed class JavaObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public JavaObject(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public JavaObject Method(string name, Func<object?[], object?> body)
    {
        _methods[name] = body;
        return this;
    }

    public JavaObject Field(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => JavaValues.Result<T>(Invoke(method, args), ClassName + "." + method);

    public T Get<T>(string field)
    {
        if (!_fields.TryGetValue(field, out var read)) throw new JavaException($"no field {field} on {ClassName}");
        return JavaValues.Result<T>(JavaValues.Run(() => read(), ClassName + "." + field), ClassName + "." + field);
    }

    private object? Invoke(string method, object?[]? args)
    {
        args ??= [null];
        if (!_methods.TryGetValue(method, out var body)) throw new JavaException($"no method {method} on {ClassName}");
        JavaValues.CheckArguments(args, ClassName + "." + method);
        return JavaValues.Run(() => body(args), ClassName + "." + method);
    }
}
