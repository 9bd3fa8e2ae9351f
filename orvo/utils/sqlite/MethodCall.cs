using System.Collections;

namespace OrvoSqlite;

/// <summary>One call of the native plugin: its method name and its arguments (a string-keyed map, a list, or none).</summary>
public sealed class MethodCall
{
    public MethodCall(string method, object? arguments = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Method = method;
        Arguments = arguments;
    }

    public string Method { get; }
    public object? Arguments { get; }

    public Dictionary<string, object?> ToMap() => new() { [OrvoSqliteConstants.ParamMethod] = Method, ["arguments"] = Arguments };

    public static MethodCall FromMap(IDictionary map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map[OrvoSqliteConstants.ParamMethod] is not string method || method.Length == 0)
            throw new ArgumentException("[MethodCall] the map has no \"method\"", nameof(map));
        return new MethodCall(method, map["arguments"]);
    }

    public override string ToString() => Method + " " + WireValues.Describe(Arguments);
}
