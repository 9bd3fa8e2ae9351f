/*
 * Stands in for a Java class in bridge tests: the constructor registers the named static methods,
 * and each call is written to Calls and answered from Answers.
 */
using Platform.Bridge;

namespace Orvo.Tests.Bridges;

/// <summary>A Java class on the bridge that records every static call ("method(arg, arg)") and answers from a table.</summary>
internal sealed class RecordingJavaClass
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Looked up at each call, so a test may set or change an answer after construction; a method
    /// without an entry returns null.
    /// </summary>
    public readonly Dictionary<string, Func<object?>> Answers = new(StringComparer.Ordinal);

    public RecordingJavaClass(string name, params string[] methods)
    {
        Class = new JavaClass(name);
        foreach (var m in methods)
        {
            var method = m;
            Class.Static(method, args =>
            {
                // Calls may arrive from several threads, so writing here and reading in Names take
                // the same lock.
                lock (Calls) Calls.Add(method + "(" + string.Join(", ", args.Select(Show)) + ")");
                return Answers.TryGetValue(method, out var answer) ? answer() : null;
            });
        }
        JavaBridge.Register(Class);
    }

    public JavaClass Class { get; }

    public string[] Names
    {
        get { lock (Calls) return Calls.Select(c => c[..c.IndexOf('(')]).ToArray(); }
    }

    /// <summary>
    /// Strings are quoted so that "1" and 1, or "null" and null, stay distinct in the recorded
    /// text.
    /// </summary>
    private static string Show(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        _ => a.ToString() ?? "",
    };
}
