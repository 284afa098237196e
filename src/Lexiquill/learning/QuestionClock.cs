using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Learning;

/// <summary>
/// Sits on the quiz object and knows when the current question was first shown, in world time: a
/// question is built by rewriting the definition, so a new write of that label marks a new question,
/// shown at the end of the frame that wrote it.
/// </summary>
internal sealed class QuestionClock : Behaviour
{
    private int _seenRevision = -1;
    private double _shownAt;
    private double? _lastFrame;

    /// <summary>The label the question builder writes the definition into.</summary>
    public TextLabel Definition { get; set; } = null!;

    /// <summary>World time at which the current question was first shown.</summary>
    public double ShownAt
    {
        get
        {
            Observe();
            return _shownAt;
        }
    }

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        Observe();
        _lastFrame = World.Time;
    }

    // Frame steps run before timed sequences, so a question built by a sequence was built (and shown) in
    // the frame whose time the last frame step noted; the first question, built by a start step, before
    // any frame step, is shown in the frame that first looks.
    private void Observe()
    {
        if (Definition.Revision == _seenRevision)
        {
            return;
        }

        _seenRevision = Definition.Revision;
        _shownAt = _lastFrame ?? World.Time;
    }
}
