/*
 * Ranks download groups; the queue serves larger values first, so numbering matters.
 */
namespace Tiller;

public enum EDownloadTaskPriority
{
    VeryLow = 0,
    Low = 1,
    Normal = 2,
    High = 3,
    VeryHigh = 4,
}
