namespace Orvo.SDK.Framework.Utils.Auth;

/// <summary>What binding does when the identity already belongs to another account.</summary>
public enum BindCredentialStrategy
{
    IgnoreOnConflict = 0,
    ForceBind = 1,
    PromptOnConflict = 2,
}
