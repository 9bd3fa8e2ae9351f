/*
 * Selects how the in-memory maps replay a batch step; Replace and Error change nothing.
 */
namespace Orvo.SDK.Framework.Utils.Database;

public enum BatchMethod
{
    Insert = 0,
    Update = 1,
    Delete = 2,
    Select = 3,
    Clear = 4,
    Remove = 5,
    Replace = 6,
    Error = 7,
}
