using System.Reflection;
using Engine;

namespace Platform.Bridge;

/// <summary>
/// How a native plugin answers the game: a text message to a method of a component on the live engine object
/// of a name. <see cref="Send"/> may be called from any thread; the message is delivered on the main thread
/// in the next frame. No such object, or no component on it with a method of that name taking one text: the
/// message is dropped with a debug line.
/// </summary>
public static class NativeMessage
{
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        FrameTask.Post(() => Deliver(objectName, methodName, message ?? ""));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            LogConsole.Info($"[NativeMessage] no object \"{objectName}\" for {methodName}; the message is dropped");
            return;
        }
        foreach (var component in target.GetComponents<Component>())
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
            if (method == null) continue;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                LogConsole.Exception(e.InnerException ?? e, $"[NativeMessage] {objectName}.{methodName} threw");
            }
            return;
        }
        LogConsole.Info($"[NativeMessage] \"{objectName}\" has no method {methodName}(string); the message is dropped");
    }
}
