namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>The item groups of a settings popup.</summary>
public sealed class OrvoSettingRequest<T>
{
    public List<T> itemGroupList = new();
}
