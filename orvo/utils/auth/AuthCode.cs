/*
 * Classes a finished sign-in; AuthResult.IsSuccess accepts Success alone.
 */
namespace Orvo.SDK.Framework.Utils.Auth;

public enum AuthCode
{
    Success = 0,
    Conflict = 1,
    Error = 2,
}
