namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>The kinds of sign-in identity.</summary>
public enum AuthType
{
    Apple = 0,
    Google = 1,
    Facebook = 2,
    Game = 3,
    Anonymous = 4,
}
