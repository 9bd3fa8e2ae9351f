/*
 * Numbers the banner placements explicitly, so reordering the members keeps their values.
 */
namespace Orvo.SDK.Framework.Utils.Ads.Data;

public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    Start = 2,
    End = 3,
}
