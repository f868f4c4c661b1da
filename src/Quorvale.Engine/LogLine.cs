namespace Quorvale.Engine;

/// <summary>One line written to the engine log, with the category (the part of the program) that wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string Category = EngineLog.DefaultCategory);
