using Engine;

namespace VEDizi;

/// <summary>The start-up application's root object: announces that the application is up at its first frame.</summary>
public class Root : Behaviour
{
    protected override void Start()
        => LogConsole.Info("<color=#88ff00>=== [VEDizi] Root Start Success! ===</color>\n<color=yellow>开始编写项目代码吧！</color>");
}
