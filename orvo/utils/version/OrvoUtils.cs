using Orvo.SDK.Framework.Utils.DateTime;

namespace Orvo.SDK.Framework.Utils;

/// <summary>Process-wide facts of the SDK: its version text, the first-install time and the testing flag.</summary>
public static class OrvoUtils
{
    public const string SdkVersion = "v3.1.0";

    /// <summary>Milliseconds since the Unix epoch: the first use of this class until the settings restore the stored time.</summary>
    public static long FirstInstallTime { get; set; } = DateTimeUtils.CurrentTimeInMillis;

    public static bool Testing { get; set; }
}
