namespace Tiller;

public static partial class Utility
{
    /// <summary>Unix timestamps and a duration text.</summary>
    public static class Time
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

        /// <summary>The current time, local.</summary>
        public static DateTime Now => DateTime.UtcNow.ToLocalTime();

        /// <summary>Whole seconds since 1970 (UTC), 64 bits.</summary>
        public static long Timestamp => GetTimestamp();

        /// <summary>Whole seconds since 1970 (UTC), truncated.</summary>
        public static int GetTimestamp() => (int)(DateTime.UtcNow - Epoch).TotalSeconds;

        /// <summary>Seconds from 1970 to <paramref name="dateTime"/>, read without any time-zone conversion.</summary>
        public static double GetTimestamp(DateTime dateTime) => (dateTime - Epoch).TotalSeconds;

        /// <summary>1970 plus <paramref name="timeStamp"/> seconds (a UTC reading).</summary>
        public static DateTime GetDateTime(long timeStamp) => Epoch.AddSeconds(timeStamp);

        /// <summary>Days, hours, minutes and seconds as "1天2小时3分钟4秒", leaving out the parts that are 0.</summary>
        public static string ToString(int seconds)
        {
            var span = TimeSpan.FromSeconds(seconds);
            var text = "";
            if (span.Days != 0) text += span.Days + "天";
            if (span.Hours != 0) text += span.Hours + "小时";
            if (span.Minutes != 0) text += span.Minutes + "分钟";
            if (span.Seconds != 0) text += span.Seconds + "秒";
            return text;
        }
    }
}
