namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>What the server receives for one identity. Its text form never shows a secret.</summary>
public interface IAuthBody : IEquatable<IAuthBody>
{
    string ToJson();

    string ToString();
}
