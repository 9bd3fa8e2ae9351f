namespace Orvo.SDK.Framework.Utils.Database;

public interface IGroupIdentifiable
{
    string GroupId { get; }

    string ItemId { get; }
}
