using Engine;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Storage;

namespace Orvo.Tests;

/// <summary>
/// Entry point of this assembly when it runs as a child process: "property-crash-child &lt;data dir&gt; &lt;run&gt;"
/// writes numbered batches of ten properties through SetProperties for ever, printing each batch number once it is
/// stored, until it is killed; "purchase-crash-child" buys as <see cref="Purchases.PurchaseCrashChild"/> says. Test runners load the assembly as a library and never call this.
/// </summary>
public static class Program
{
    public const int BatchSize = 10;

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "property-crash-child")
        {
            PropertyCrashChild(args[1], args[2]);
            return 0;
        }
        if (args.Length == 3 && args[0] == "purchase-crash-child")
        {
            Purchases.PurchaseCrashChild.Run(args[1], args[2]);
            return 0;
        }
        Console.Error.WriteLine("usage: property-crash-child <data dir> <run> | purchase-crash-child <data dir> <catalogue>");
        return 2;
    }

    private static void PropertyCrashChild(string dataDir, string run)
    {
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dataDir);
        LogConsole.EchoToStdErr = false;
        Log.SetRuntimeLevel(5);
        Log.SetPersistentLevel(Log.PersistentOff);
        var db = new TestDatabase(Path.Combine(dataDir, "orvosdk"));
        Await(db.InitDatabase());
        Await(AppProperty.Initialize(new SqlitePropertyStorage(db), 64));
        for (var batch = 1; ; batch++)
        {
            var bundle = new PropertyBundle();
            for (var i = 0; i < BatchSize; i++) bundle.SetInt(PropertyKey.General($"r{run}_b{batch}_{i}", "crash"), batch);
            var ok = Await(AppProperty.Instance.SetProperties(bundle));
            Console.Out.WriteLine(ok ? batch.ToString() : "failed");
            Console.Out.Flush();
        }
    }

    private static T Await<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            EngineLoop.Run(1, 1f / 60f);
            Thread.Yield();
        }
        return task.GetAwaiter().GetResult();
    }

    private static void Await(Task task) => Await(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));
}
