using System.Collections;
using Platform.Bridge;

namespace OrvoSqlite;

/// <summary>
/// Values across the Java bridge to the SQLite plugin. Out: a string-keyed map becomes a "java.util.HashMap" with
/// "java.lang.String" keys (entries with a null value are left out), a list or array a "java.util.ArrayList";
/// strings, 32-bit and 64-bit integers, floats, doubles and booleans their java.lang boxes, recursively; anything
/// else (a byte array, say) passes as it is. Back, by the Java class of each value: the boxes to their values,
/// "java.util.HashMap" and "java.util.Map" to a string-keyed map (keys by toString), "java.util.ArrayList",
/// "java.util.Arrays$ArrayList" and "java.util.List" to a list, recursively, and any other object to its toString
/// text; null and values that are no Java object (a byte array) stay as they are.
/// </summary>
public static class JavaValueConverter
{
    public static object? ToJava(object? value) => value switch
    {
        null => null,
        string s => JavaBridge.NewObject("java.lang.String", s),
        int i => JavaBridge.NewObject("java.lang.Integer", i),
        bool b => JavaBridge.NewObject("java.lang.Boolean", b),
        float f => JavaBridge.NewObject("java.lang.Float", f),
        double d => JavaBridge.NewObject("java.lang.Double", d),
        long l => JavaBridge.NewObject("java.lang.Long", l),
        byte[] => value,
        IDictionary map => ToJavaMap(map),
        IEnumerable list => ToJavaList(list),
        _ => value,
    };

    private static JavaObject ToJavaMap(IDictionary map)
    {
        var result = JavaBridge.NewObject("java.util.HashMap");
        foreach (DictionaryEntry e in map)
        {
            if (e.Value == null) continue;
            result.Call<object?>("put", JavaBridge.NewObject("java.lang.String", e.Key.ToString() ?? ""), ToJava(e.Value));
        }
        return result;
    }

    private static JavaObject ToJavaList(IEnumerable list)
    {
        var result = JavaBridge.NewObject("java.util.ArrayList");
        foreach (var item in list) result.Call<bool>("add", ToJava(item));
        return result;
    }

    public static object? FromJava(object? value)
    {
        if (value is not JavaObject o) return value;
        switch (o.ClassName)
        {
            case "java.lang.Integer": return o.Call<int>("intValue");
            case "java.lang.Long": return o.Call<long>("longValue");
            case "java.lang.Float": return o.Call<float>("floatValue");
            case "java.lang.Double": return o.Call<double>("doubleValue");
            case "java.lang.Boolean": return o.Call<bool>("booleanValue");
            case "java.util.HashMap" or "java.util.Map":
            {
                var result = new Dictionary<string, object?>();
                var it = o.Call<JavaObject>("entrySet").Call<JavaObject>("iterator");
                while (it.Call<bool>("hasNext"))
                {
                    var entry = it.Call<JavaObject>("next");
                    var key = entry.Call<object?>("getKey");
                    result[key is JavaObject k ? k.Call<string>("toString") : key?.ToString() ?? ""] = FromJava(entry.Call<object?>("getValue"));
                }
                return result;
            }
            case "java.util.ArrayList" or "java.util.Arrays$ArrayList" or "java.util.List":
            {
                var n = o.Call<int>("size");
                var result = new List<object?>(n);
                for (var i = 0; i < n; i++) result.Add(FromJava(o.Call<object?>("get", i)));
                return result;
            }
            default: return o.Call<string>("toString");
        }
    }
}
