using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;

namespace Lexiquill.Learning;

/// <summary>Sits on the quiz object and knows when the current question was shown, in world time.</summary>
internal sealed class QuestionClock : Behaviour
{
    /// <summary>The quiz controller whose questions are timed.</summary>
    public wordsPics Quiz { get; set; } = null!;

    /// <summary>World time at which the current question was built, and so shown at the end of that frame.</summary>
    public double ShownAt { get; private set; }

    /// <inheritdoc/>
    protected override void WhenEnabled() => Quiz.QuestionBuilt += Noted;

    /// <inheritdoc/>
    protected override void WhenDisabled() => Quiz.QuestionBuilt -= Noted;

    private void Noted(object? sender, EventArgs e) => ShownAt = World.Time;
}
