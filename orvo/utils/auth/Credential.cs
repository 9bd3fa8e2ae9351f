using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>
/// One sign-in identity and the body the server needs for it. Two credentials are equal when their kinds and
/// bodies are equal (by the body's own equality); equal credentials hash alike.
/// </summary>
public abstract class Credential : IEquatable<Credential>
{
    public virtual bool Equals(Credential? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (AuthType != other.AuthType) return false;
        var a = AuthBody;
        var b = other.AuthBody;
        return a is null ? b is null : a.Equals(b);
    }

    public abstract AuthType AuthType { get; }

    public abstract IAuthBody AuthBody { get; }

    public abstract bool IsValid { get; }

    /// <summary>The form in which the credential is stored; its delegate rebuilds it from this text.</summary>
    public abstract string ToJson();

    public LogoutBody LogoutBody => new(AuthUtils.GetAuthName(AuthType));

    public bool IsAnonymous => AuthType == AuthType.Anonymous;
    public bool IsFacebook => AuthType == AuthType.Facebook;
    public bool IsGoogle => AuthType == AuthType.Google;
    public bool IsApple => AuthType == AuthType.Apple;
    public bool IsGaming => AuthType == AuthType.Game;

    public override bool Equals(object? obj) => obj is Credential c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(AuthBody, AuthType);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Credential{{authType:{0} token:{1}}}", AuthType, AuthBody);
}
