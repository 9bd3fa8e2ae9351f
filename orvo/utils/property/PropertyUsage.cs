/*
 * Defines usage and scope by the integers written to the table, so renumbering them would change
 * the meaning of stored rows.
 */
namespace Orvo.SDK.Framework.Utils.Property;

public enum PropertyUsage
{
    General = 0,
    Setting = 1,
}

public enum PropertyScope
{
    Isolation = 0,
    Device = 1,
}
