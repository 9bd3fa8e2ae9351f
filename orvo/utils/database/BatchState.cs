/*
 * Tells how a batch step ended; appends merge only when states match.
 */
namespace Orvo.SDK.Framework.Utils.Database;

public enum BatchState
{
    Ignore = 0,
    Success = 1,
    Error = 2,
}
