using System.Reflection;

namespace Platform.Bridge;

/// <summary>
/// A managed object that implements a Java interface, handed to the Java side as an argument: the Java side
/// calls its interface methods by name through <see cref="Invoke"/>. A subclass declares a public method per
/// interface method, named as in Java or with the first letter upper-cased (onResult or OnResult), taking the
/// same number of arguments. Calls arrive on the Java side's thread.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        if (string.IsNullOrWhiteSpace(javaInterface)) throw new ArgumentException("a proxy names the Java interface it implements", nameof(javaInterface));
        JavaInterface = javaInterface;
    }

    /// <summary>The fully qualified name of the Java interface, nested ones with "$".</summary>
    public string JavaInterface { get; }

    /// <summary>Runs the interface method <paramref name="methodName"/>; a method the proxy lacks or a failure inside it is a <see cref="JavaException"/>.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= [null];
        var member = JavaInterface + "." + methodName;
        JavaValues.CheckArguments(args, member);
        var method = Find(methodName, args.Length) ?? throw new JavaException($"no method {methodName} with {args.Length} arguments on the proxy of {JavaInterface}");
        return JavaValues.Run(() =>
        {
            try
            {
                return method.Invoke(this, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw e.InnerException;
            }
        }, member);
    }

    private MethodInfo? Find(string name, int count)
    {
        var upper = name.Length > 0 ? char.ToUpperInvariant(name[0]) + name[1..] : name;
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if ((m.Name == name || m.Name == upper) && m.GetParameters().Length == count && m.DeclaringType != typeof(JavaProxy)) return m;
        return null;
    }
}
