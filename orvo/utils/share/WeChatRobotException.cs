namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>Every failure of the group-robot file tool.</summary>
public class WeChatRobotException : Exception
{
    public WeChatRobotException(string message) : base(message) { }

    public WeChatRobotException(string message, Exception innerException) : base(message, innerException) { }
}
