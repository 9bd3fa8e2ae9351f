/*
 * Holds a class's static side as delegates keyed by exact, case-sensitive name. Builder calls fill
 * two tables and a constructor slot; static calls, static reads and New look a delegate up and run
 * it through JavaValues, which checks arguments first, turns failures into JavaException and types
 * the result. Nothing locks the tables, so finish building a class before other threads can reach
 * it.
 */
namespace Platform.Bridge;

/// <summary>
/// A Java class as the bridge knows it: static methods by name, static fields and a constructor. Desktop
/// classes are built with <see cref="Static"/>, <see cref="StaticField"/> and <see cref="Constructor"/> and
/// registered on <see cref="JavaBridge"/>; callers get one with <see cref="JavaBridge.FindClass"/>.
/// </summary>
public sealed class JavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays null until Constructor is called, and New fails with a JavaException while it is.
    /// </summary>
    private Func<object?[], JavaObject>? _constructor;

    public JavaClass(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a Java class needs its fully qualified name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// The name alone is the key, so a second body under the same name replaces the first. Java
    /// overloads therefore have to share one body that inspects its argument array.
    /// </summary>
    public JavaClass Static(string method, Func<object?[], object?> body)
    {
        _statics[method] = body;
        return this;
    }

    /// <summary>A static method without a result.</summary>
    public JavaClass Static(string method, Action<object?[]> body) => Static(method, args =>
    {
        body(args);
        // A null result suits CallStatic<T> only where T can be null; asking for an int here ends
        // in a JavaException.
        return null;
    });

    public JavaClass StaticField(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    public JavaClass Constructor(Func<object?[], JavaObject> make)
    {
        _constructor = make;
        return this;
    }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args) => JavaValues.Result<T>(Invoke(method, args), Name + "." + method);

    public T GetStatic<T>(string field)
    {
        if (!_fields.TryGetValue(field, out var read)) throw new JavaException($"no static field {field} on {Name}");
        // The delegate runs on every read, so callers see the current value rather than one
        // captured at registration.
        return JavaValues.Result<T>(JavaValues.Run(() => read(), Name + "." + field), Name + "." + field);
    }

    internal JavaObject New(object?[] args)
    {
        if (_constructor == null) throw new JavaException($"no constructor on {Name}");
        JavaValues.CheckArguments(args, Name + ".<init>");
        var made = JavaValues.Run(() => _constructor(args), Name + ".<init>");
        return made as JavaObject ?? throw new JavaException($"the constructor of {Name} made nothing");
    }

    private object? Invoke(string method, object?[]? args)
    {
        // A bare null passed to a params parameter arrives as a null array; it is taken as one
        // null argument, so the body sees length 1.
        args ??= [null];
        if (!_statics.TryGetValue(method, out var body)) throw new JavaException($"no static method {method} on {Name}");
        JavaValues.CheckArguments(args, Name + "." + method);
        return JavaValues.Run(() => body(args), Name + "." + method);
    }
}
