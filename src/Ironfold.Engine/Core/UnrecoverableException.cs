namespace Ironfold.Engine.Core;

/// <summary>
/// A fault the game cannot play on from. The engine logs and contains every other exception of a
/// behaviour, routine, message or scheduled call; this one it lets through, so that it ends the frame
/// and reaches the executable's crash handler (the store is flushed and a crash report written).
/// </summary>
public class UnrecoverableException : Exception
{
    public UnrecoverableException() { }

    public UnrecoverableException(string message) : base(message) { }

    public UnrecoverableException(string message, Exception inner) : base(message, inner) { }

    /// <summary>True for a fault the engine's guards must not swallow.</summary>
    public static bool IsFatal(Exception e) => e is UnrecoverableException || e.InnerException is UnrecoverableException;
}
