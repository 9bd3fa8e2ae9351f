using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>One call to post a file to a work-chat group robot (a developer tool; see <see cref="WeChatRobot"/>).</summary>
public static class WeChatRobotHelper
{
    public const int TimeoutSeconds = 30;

    /// <summary>True when the file was posted; every failure is logged and gives false.</summary>
    public static async Task<bool> SendFile(string filePath, string webhookUrl, CancellationToken cancellationToken = default)
    {
        try
        {
            var robot = new WeChatRobot(webhookUrl, TimeoutSeconds);
            return await robot.SendFileAsync(filePath, cancellationToken);
        }
        catch (Exception e)
        {
            SdkLog.E("企业微信机器人发送文件失败，详细信息: " + e.Message, WeChatRobot.TAG);
            return false;
        }
    }
}
