using Lexiquill.Engine.Scene;

namespace Lexiquill.Screens;

/// <summary>
/// The field a word is typed into: it keeps what was typed and shows it on its line with a caret. It
/// takes letters only from the typing (the words of the list are letters), up to a word's length and some.
/// </summary>
internal sealed class TypedAnswer : Behaviour, ITextField
{
    private const int Longest = 40;
    private string _text = "";

    /// <summary>The line that shows what is typed.</summary>
    public SceneObject Line { get; set; } = null!;

    /// <summary>What is typed so far.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Line.Label!.Text = _text + "|";
        }
    }

    /// <inheritdoc/>
    public void Insert(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if ((char.IsLetter(c) || c is '-' or '\'' or ' ') && _text.Length < Longest)
            {
                Text = _text + c;
            }
        }
    }

    /// <inheritdoc/>
    public void EraseLast()
    {
        if (_text.Length > 0)
        {
            Text = _text[..^1];
        }
    }

    /// <summary>
    /// How <paramref name="typed"/> compares with <paramref name="word"/>: the word (whatever the case),
    /// the word with one letter wrong, missing or extra (a word of four letters or more, and what was typed
    /// not itself another word of <paramref name="words"/>), or wrong.
    /// </summary>
    public static TypedJudgement Judge(string typed, string word, IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(typed);
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(words);
        var given = typed.Trim().ToLowerInvariant();
        var asked = word.ToLowerInvariant();
        if (string.Equals(given, asked, StringComparison.Ordinal))
        {
            return TypedJudgement.Exact;
        }

        return asked.Length >= 4 && OneEditApart(given, asked) && !words.Any(w => string.Equals(w.Word, given, StringComparison.OrdinalIgnoreCase))
            ? TypedJudgement.OneLetterOff
            : TypedJudgement.Wrong;
    }

    // True when one letter changed, added or taken away turns a into b.
    private static bool OneEditApart(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 1)
        {
            return false;
        }

        var (shorter, longer) = a.Length <= b.Length ? (a, b) : (b, a);
        var i = 0;
        while (i < shorter.Length && shorter[i] == longer[i])
        {
            i++;
        }

        // The first difference: a change skips it in both, an extra letter only in the longer.
        return shorter.Length == longer.Length
            ? shorter.AsSpan(i + 1).SequenceEqual(longer.AsSpan(i + 1))
            : shorter.AsSpan(i).SequenceEqual(longer.AsSpan(i + 1));
    }
}
