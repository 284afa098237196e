using Lexiquill.Engine.Scene;

namespace Lexiquill.Learning.Memory;

/// <summary>
/// Sits on a screen and runs <see cref="Refresh"/> each time the memory view changes while the screen
/// is shown: answers are folded in off the main thread, so a screen opened a moment after an answer
/// catches up in the next frame. Nothing stays subscribed once the screen is hidden or destroyed.
/// </summary>
internal sealed class WhileShown : Behaviour
{
    /// <summary>The view whose changes are followed.</summary>
    public IMemoryView View { get; set; } = null!;

    /// <summary>What to run after a change.</summary>
    public Action Refresh { get; set; } = () => { };

    protected override void WhenEnabled() => View.Changed += Changed;

    protected override void WhenDisabled() => View.Changed -= Changed;

    private void Changed() => Refresh();
}
