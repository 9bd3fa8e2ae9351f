/*
 * Builds Java's boxes, maps and lists out of JavaObject instances whose state lives in the
 * closures of their methods. Classes offers them to the bridge by name, while ToJava and ToManaged
 * use the same objects directly to convert values, recursing through nested collections.
 * Exceptions thrown in a method body or constructor here reach the caller as JavaException,
 * because JavaObject and JavaClass run them through JavaValues.Run.
 */
using System.Collections;
using System.Globalization;

namespace Platform.Bridge;

/// <summary>
/// The Java standard classes the desktop bridge offers, as far as plugins pass values in them: the boxes
/// java.lang.String, Integer, Long, Float, Double and Boolean (made by their constructor, read by intValue,
/// longValue, floatValue, doubleValue, booleanValue and toString), java.util.HashMap (put, get, size,
/// containsKey and entrySet, whose iterator gives entries with getKey and getValue) and java.util.ArrayList
/// (add, get, size). <see cref="ToJava"/> and <see cref="ToManaged"/> are the desktop plugins' own conversions
/// between these objects and plain values. A map or list guards itself, so any thread may use it.
/// </summary>
public static class JavaLang
{
    public const string StringClass = "java.lang.String";
    public const string IntegerClass = "java.lang.Integer";
    public const string LongClass = "java.lang.Long";
    public const string FloatClass = "java.lang.Float";
    public const string DoubleClass = "java.lang.Double";
    public const string BooleanClass = "java.lang.Boolean";
    public const string HashMapClass = "java.util.HashMap";
    public const string ArrayListClass = "java.util.ArrayList";

    /// <summary>
    /// Being an iterator, it makes new JavaClass instances on each enumeration, so a fresh set
    /// shares nothing with an earlier one.
    /// </summary>
    public static IEnumerable<JavaClass> Classes()
    {
        yield return new JavaClass(StringClass).Constructor(a => Box(StringClass, One<string>(a, StringClass)));
        yield return new JavaClass(IntegerClass).Constructor(a => Box(IntegerClass, One<int>(a, IntegerClass)));
        yield return new JavaClass(LongClass).Constructor(a => Box(LongClass, One<long>(a, LongClass)));
        yield return new JavaClass(FloatClass).Constructor(a => Box(FloatClass, One<float>(a, FloatClass)));
        yield return new JavaClass(DoubleClass).Constructor(a => Box(DoubleClass, One<double>(a, DoubleClass)));
        yield return new JavaClass(BooleanClass).Constructor(a => Box(BooleanClass, One<bool>(a, BooleanClass)));
        yield return new JavaClass(HashMapClass).Constructor(_ => NewMap());
        yield return new JavaClass(ArrayListClass).Constructor(_ => NewList());
    }

    /// <summary>
    /// A plain value as the Java side holds it: string-keyed maps as HashMaps, lists and arrays (other than byte
    /// arrays) as ArrayLists, texts, numbers and booleans in their boxes; null, byte arrays and Java objects as they are.
    /// </summary>
    public static object? ToJava(object? value)
    {
        switch (value)
        {
            // Case order matters: string and byte[] are enumerable too, and a dictionary is also
            // an IEnumerable, so each must be matched before the list case or it would be taken
            // apart item by item.
            case null or byte[] or JavaObject: return value;
            case string s: return Box(StringClass, s);
            case int i: return Box(IntegerClass, i);
            case long l: return Box(LongClass, l);
            case float f: return Box(FloatClass, f);
            case double d: return Box(DoubleClass, d);
            case bool b: return Box(BooleanClass, b);
            case IDictionary map:
            {
                var m = NewMap();
                // Keys become text, so distinct keys with equal text, such as 1 and "1", end as
                // one entry holding the later value.
                foreach (DictionaryEntry e in map) m.Call("put", Box(StringClass, e.Key.ToString() ?? ""), ToJava(e.Value));
                return m;
            }
            case IEnumerable list:
            {
                var l = NewList();
                foreach (var item in list) l.Call("add", ToJava(item));
                return l;
            }
            // Types without a box of their own travel as text: the decimal 1.5 becomes the String
            // "1.5", and ToManaged gives back a string, not a decimal.
            default: return Box(StringClass, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        }
    }

    /// <summary>A Java value as a plain one: boxes unboxed, HashMaps as string-keyed dictionaries, ArrayLists as lists.</summary>
    public static object? ToManaged(object? value)
    {
        if (value is not JavaObject o) return value;
        switch (o.ClassName)
        {
            case StringClass: return o.Call<string>("toString");
            case IntegerClass: return o.Call<int>("intValue");
            case LongClass: return o.Call<long>("longValue");
            case FloatClass: return o.Call<float>("floatValue");
            case DoubleClass: return o.Call<double>("doubleValue");
            case BooleanClass: return o.Call<bool>("booleanValue");
            case HashMapClass:
            {
                var result = new Dictionary<string, object?>();
                var it = o.Call<JavaObject>("entrySet").Call<JavaObject>("iterator");
                while (it.Call<bool>("hasNext"))
                {
                    var entry = it.Call<JavaObject>("next");
                    // A null key becomes "". The Java map keeps Integer 1 and String "1" apart,
                    // but here both turn into "1" and the entry put in later wins.
                    result[ToManaged(entry.Call<object?>("getKey"))?.ToString() ?? ""] = ToManaged(entry.Call<object?>("getValue"));
                }
                return result;
            }
            case ArrayListClass:
            {
                // The size is read once and each get is a separate call. Lists from NewList can
                // only grow, so indexes below n stay valid while another thread adds; items added
                // meanwhile are left out.
                var n = o.Call<int>("size");
                var result = new List<object?>(n);
                for (var i = 0; i < n; i++) result.Add(ToManaged(o.Call<object?>("get", i)));
                return result;
            }
            // Any other class is reduced to its text, which needs a toString method on the object;
            // without one the call throws JavaException.
            default: return o.Call<string>("toString");
        }
    }

    private static T One<T>(object?[] args, string cls)
    {
        // The match is on the exact runtime type with no widening: the Long constructor given the
        // int 5 fails, as does a null for any box.
        if (args.Length == 1 && args[0] is T v) return v;
        throw new ArgumentException($"the constructor of {cls} takes one {typeof(T).Name}");
    }

    private static JavaObject Box<T>(string cls, T value) where T : notnull
    {
        // The invariant culture keeps the text the same on every machine, so 1.5 is never written
        // "1,5".
        var o = new JavaObject(cls).Method("toString", _ => Convert.ToString(value, CultureInfo.InvariantCulture));
        switch (value)
        {
            case int i: o.Method("intValue", _ => i).Method("longValue", _ => (long)i); break;
            // Narrowing keeps the low 32 bits as Java does, so 4294967297 answers 1 from intValue
            // instead of throwing.
            case long l: o.Method("longValue", _ => l).Method("intValue", _ => unchecked((int)l)); break;
            case float f: o.Method("floatValue", _ => f).Method("doubleValue", _ => (double)f); break;
            case double d: o.Method("doubleValue", _ => d).Method("floatValue", _ => (float)d); break;
            // The second toString replaces the one set above, since .NET writes "True" where Java
            // writes "true".
            case bool b: o.Method("booleanValue", _ => b).Method("toString", _ => b ? "true" : "false"); break;
        }
        o.Method("equals", a => a.Length == 1 && a[0] is JavaObject other && other.ClassName == cls && other.Call<string>("toString") == Convert.ToString(value, CultureInfo.InvariantCulture));
        return o;
    }

    // Keys compare as Java's equals does for the boxes: same class and same text.
    private static string KeyOf(object? key) => key switch
    {
        null => "\0null",
        JavaObject o => o.ClassName + "\0" + o.Call<string>("toString"),
        string s => StringClass + "\0" + s,
        _ => key.GetType().Name + "\0" + key,
    };

    private static JavaObject NewMap()
    {
        // These three locals are the map's whole state. Order and entries must hold the same keys,
        // so both change only under the gate.
        var gate = new object();
        var order = new List<string>();
        var entries = new Dictionary<string, (object? Key, object? Value)>(StringComparer.Ordinal);
        return new JavaObject(HashMapClass)
            .Method("put", a =>
            {
                if (a.Length != 2) throw new ArgumentException("put takes a key and a value");
                lock (gate)
                {
                    // A plain string and a String box of the same text give the same key, so
                    // either form finds the entry, while Integer 1 and Long 1 stay separate
                    // because the class name is part of the key.
                    var k = KeyOf(a[0]);
                    var had = entries.TryGetValue(k, out var old);
                    // Only a new key is appended; putting an existing one again keeps its first
                    // position, and appending it would make entrySet list it twice.
                    if (!had) order.Add(k);
                    entries[k] = (a[0], a[1]);
                    // Answers the previous value as Java's put does; null means either a new key
                    // or one that held null.
                    return had ? old.Value : null;
                }
            })
            .Method("get", a =>
            {
                // Null comes back for a missing key as well as for a stored null; containsKey
                // tells the two apart.
                lock (gate) return a.Length == 1 && entries.TryGetValue(KeyOf(a[0]), out var e) ? e.Value : null;
            })
            .Method("containsKey", a =>
            {
                lock (gate) return a.Length == 1 && entries.ContainsKey(KeyOf(a[0]));
            })
            .Method("size", _ =>
            {
                lock (gate) return entries.Count;
            })
            .Method("entrySet", _ =>
            {
                (object? Key, object? Value)[] snapshot;
                // The pairs are copied in insertion order under the lock, so later puts neither
                // disturb nor appear in iterators from this entry set. Each iterator call starts
                // again at the first pair.
                lock (gate) snapshot = order.Select(k => entries[k]).ToArray();
                return new JavaObject("java.util.HashMap$EntrySet").Method("iterator", _ => Iterator(snapshot));
            });
    }

    private static JavaObject Iterator((object? Key, object? Value)[] entries)
    {
        // The position is captured by both methods below and is not locked, so an iterator belongs
        // to one thread at a time.
        var next = 0;
        return new JavaObject("java.util.HashMap$EntryIterator")
            .Method("hasNext", _ => next < entries.Length)
            .Method("next", _ =>
            {
                if (next >= entries.Length) throw new InvalidOperationException("NoSuchElementException");
                var (key, value) = entries[next++];
                return new JavaObject("java.util.HashMap$Node").Method("getKey", _ => key).Method("getValue", _ => value);
            });
    }

    private static JavaObject NewList()
    {
        // The list doubles as its own lock object, which works because only the closures below can
        // reach it.
        var items = new List<object?>();
        return new JavaObject(ArrayListClass)
            .Method("add", a =>
            {
                if (a.Length != 1) throw new ArgumentException("add takes one value");
                lock (items) items.Add(a[0]);
                return true;
            })
            .Method("get", a =>
            {
                // The index must be a plain int; an Integer box is a JavaObject and is refused.
                if (a.Length != 1 || a[0] is not int i) throw new ArgumentException("get takes an index");
                lock (items)
                {
                    // The unsigned cast lets one comparison catch both ends: -1 becomes
                    // 4294967295, which is beyond any count.
                    if ((uint)i >= (uint)items.Count) throw new ArgumentOutOfRangeException(nameof(a), "IndexOutOfBoundsException: " + i);
                    return items[i];
                }
            })
            .Method("size", _ =>
            {
                lock (items) return items.Count;
            });
    }
}
