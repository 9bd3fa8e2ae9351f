namespace Orvo.SDK.Framework.Core;

/// <summary>How the SDK calls back into the host application; its delegates join with the SDK areas that use them.</summary>
public interface IOrvoSdkProtocol
{
}
