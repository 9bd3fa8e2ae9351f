using Microsoft.AspNetCore.Http;
using Orvo.Tests.Fixtures;

namespace Orvo.Tests.Services;

/// <summary>
/// Base of the SDK service tests: the engine's context is current from the start, loopback servers started
/// with <see cref="Serve"/> stop when the test ends, and <see cref="Run"/> waits for a task while stepping frames.
/// </summary>
public abstract class ServiceTest : OrvoTest
{
    private readonly List<LoopbackServer> _servers = new();

    protected ServiceTest() => UseEngineContext();

    // Started and stopped off the engine's context, which nobody steps while the server starts or stops.
    private protected LoopbackServer Serve(Func<HttpContext, LoopbackServer, Task> handler)
    {
        var server = Task.Run(() => LoopbackServer.Start(handler)).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    private protected LoopbackServer Serve(int status, string body, string contentType = "application/json")
    {
        var server = Task.Run(() => LoopbackServer.Answering(status, body, contentType)).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    private protected void Stop(LoopbackServer server)
    {
        _servers.Remove(server);
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    protected static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The exception <paramref name="task"/> ends with, stepping frames while it runs.</summary>
    protected static TException Fails<TException>(Task task) where TException : Exception
    {
        StepUntil(() => task.IsCompleted, "the task");
        return Assert.IsAssignableFrom<TException>(Assert.Throws<AggregateException>(() => task.Wait()).InnerException);
    }

    protected string AllLogText()
    {
        lock (Logs) return string.Join("\n", Logs.Select(l => l.Message));
    }

    public override void Dispose()
    {
        foreach (var s in _servers) Task.Run(() => s.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }
}
