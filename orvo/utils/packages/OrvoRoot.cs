namespace Orvo.SDK.Framework.Core;

/// <summary>The root of the host's package tree, named "root"; the host derives its own and hands it to the SDK.</summary>
public class OrvoRoot : OrvoPackage
{
    public OrvoRoot(List<OrvoPackage>? children, int priority) : base("root", children, priority)
    {
    }
}
