namespace Platform.Tests.Permissions;

public class DesktopPermissionBridgeTests
{
    // The desktop stands in for a current phone: one new enough to need the notification permission (level 33
    // and later), on which every permission is already granted, so asking is never needed and changes nothing.
    [Theory]
    [InlineData("android.permission.POST_NOTIFICATIONS")]
    [InlineData("android.permission.CAMERA")]
    [InlineData("")]
    public void Answers_as_a_current_phone_that_has_granted_every_permission(string permission)
    {
        IPermissionBridge bridge = new DesktopPermissionBridge();
        Assert.True(bridge.GetAndroidSystemVersion() >= 33);
        Assert.True(bridge.HasUserAuthorizedPermission(permission));
        bridge.RequestUserPermission(permission);
        Assert.True(bridge.HasUserAuthorizedPermission(permission));
    }
}
