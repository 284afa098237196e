using Lexiquill.Engine.Input;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Headless;

/// <summary>
/// Runs a world with no window: a manual clock, presses simulated through the same path as clicks,
/// and recorders for sounds, log lines and opened addresses.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The frame length that <see cref="Advance"/> steps with unless told otherwise.</summary>
    public const double DefaultFrame = 1.0 / 60;

    public HeadlessHost(IPreferenceStore? preferences = null, int seed = 1)
        : this(preferences, new RandomSource(seed))
    {
    }

    /// <summary>A host whose world draws from <paramref name="random"/> and speaks through <paramref name="speech"/>, if given.</summary>
    public HeadlessHost(IPreferenceStore? preferences, RandomSource random, ISpeechSynthesiser? speech = null)
    {
        Preferences = preferences ?? new MemoryPreferenceStore();
        Platform = new RecordingPlatform();
        Audio = new RecordingAudio();
        World = new World(Preferences, Platform, Audio, random, speech);
    }

    public World World { get; }

    public IPreferenceStore Preferences { get; }

    public RecordingPlatform Platform { get; }

    public RecordingAudio Audio { get; }

    /// <summary>Runs one frame of the given length (0 runs a frame without moving the clock).</summary>
    public void Step(double seconds = DefaultFrame) => World.Tick(seconds);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds, double frame = DefaultFrame)
    {
        var end = World.Time + seconds;
        while (World.Time + frame <= end + 1e-9)
        {
            World.Tick(frame);
        }

        if (end - World.Time > 1e-9)
        {
            World.Tick(end - World.Time);
        }
    }

    /// <summary>
    /// Clicks the centre of <paramref name="obj"/> as a pointer would (whatever is topmost there takes the
    /// press) and runs the frame that delivers it, without moving the clock. Returns what took the press.
    /// </summary>
    public SceneObject? Click(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var target = World.PressTargetAt(obj.Rect.Centre);
        if (target is not null)
        {
            World.Press(target);
        }

        Step(0);
        return target;
    }

    /// <summary>
    /// Gives the world a window of <paramref name="width"/> x <paramref name="height"/> pixels, as a resize
    /// would, and runs the frame that lays the scene out for it, without moving the clock.
    /// </summary>
    public void Resize(int width, int height)
    {
        World.FitWindow(width, height);
        Step(0);
    }

    /// <summary>Presses <paramref name="key"/> and runs the frame that delivers it, without moving the clock.</summary>
    public void PressKey(Key key)
    {
        World.Keys.Press(key);
        Step(0);
    }

    /// <summary>
    /// Types <paramref name="text"/> as the window does: each character's key is pressed (which the text
    /// field with the typing focus takes), then the character typed; then the frame that shows it runs.
    /// </summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            World.Text.Type(c.ToString());
            if (KeyOf(c) is { } key)
            {
                World.Keys.Press(key);
            }
        }

        Step(0);
    }

    // The game key a character's key is, where the game has one.
    private static Key? KeyOf(char c) => char.ToLowerInvariant(c) switch
    {
        '1' => Key.One,
        '2' => Key.Two,
        'm' => Key.M,
        'p' => Key.P,
        'r' => Key.R,
        'v' => Key.V,
        's' => Key.S,
        ' ' => Key.Space,
        '?' => Key.QuestionMark,
        'n' => Key.N,
        't' => Key.T,
        'w' => Key.W,
        'o' => Key.O,
        'k' => Key.K,
        _ => null,
    };

    /// <summary>Clicks the object named <paramref name="name"/>; see <see cref="Click(SceneObject)"/>.</summary>
    public SceneObject? Click(string name) =>
        Click(World.Find(name) ?? throw new ArgumentException($"no object is named '{name}'", nameof(name)));
}
