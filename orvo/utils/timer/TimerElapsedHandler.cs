/*
 * Declares the callback a UniTimer invokes when its wait ends.
 */
namespace Orvo.SDK.Framework.Utils.Timer;

public delegate void TimerElapsedHandler();
