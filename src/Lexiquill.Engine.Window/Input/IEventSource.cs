namespace Lexiquill.Engine.Window.Input;

/// <summary>Where the window's input comes from, and how the frame loop sleeps until there is some.</summary>
internal interface IEventSource : IDisposable
{
    /// <summary>
    /// Sleeps until an event arrives or <paramref name="seconds"/> have passed (null: no limit; 0: do not
    /// sleep), then handles every pending event, adding clicks and keys to <paramref name="events"/> in order.
    /// </summary>
    void WaitAndPoll(double? seconds, List<InputEvent> events);

    /// <summary>Ends a wait early; callable from any thread.</summary>
    void Wake();
}
