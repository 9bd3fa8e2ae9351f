namespace Orvo.SDK.Framework.Core;

/// <summary>
/// One host application as the SDK knows it. Start-up reads its name and flavor; the remaining parts of the
/// specification (details, deployment, ads, products, remote defaults) join with the SDK areas that use them.
/// </summary>
public abstract class AppSpec
{
    protected AppSpec(string appName, string flavor)
    {
        AppName = appName ?? "";
        Flavor = flavor ?? "";
    }

    public virtual string AppName { get; }

    public virtual string Flavor { get; }
}
