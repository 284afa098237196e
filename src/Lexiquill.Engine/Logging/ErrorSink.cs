namespace Lexiquill.Engine.Logging;

/// <summary>
/// Where errors thrown by game code go. With a handler, a failing step (a press, a frame step, a timed
/// sequence's step) is reported and the frame goes on, so one fault does not take the game down; with
/// none, as in tests, the error propagates to the caller.
/// </summary>
public sealed class ErrorSink
{
    /// <summary>Receives each error; null lets errors propagate.</summary>
    public Action<Exception>? Handler { get; set; }

    /// <summary>Errors handled so far.</summary>
    public int Count { get; private set; }

    /// <summary>For exception filters: reports <paramref name="error"/> and returns true when a handler takes it.</summary>
    internal bool Handle(Exception error)
    {
        if (Handler is not { } handler)
        {
            return false;
        }

        Count++;
        handler(error);
        return true;
    }
}
