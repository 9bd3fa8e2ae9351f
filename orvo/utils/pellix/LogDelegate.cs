namespace Orvo.SDK.Pellix.Logger;

/// <summary>A sink of the facade: level, message, tag, exception and extra values.</summary>
public delegate void LogDelegate(int level, string message, string? tag, Exception? exception, IDictionary<string, object>? extras);
