namespace Orvo.SDK.Framework.Utils.Database;

public interface IIdentifiable
{
    string Id { get; }
}
