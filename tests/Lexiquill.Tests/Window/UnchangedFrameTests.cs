using System.Reflection;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Headless;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Window;
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Window;

/// <summary>
/// Frames that change no pixel are not drawn: work posted from other threads (a long merge publishing
/// its snapshots) runs its frames, and the window draws only when what it would draw has changed.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class UnchangedFrameTests(XvfbFixture x) : IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("lexiquill-unchanged-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [XvfbFact]
    public void Posted_work_that_changes_nothing_drawn_runs_frames_but_draws_none_and_a_changed_text_draws_one()
    {
        using var window = new RunningWindow(x, DemoScene.Build, _shots);
        window.Screenshot();
        var line = window.World.Find("Line")!;
        var drawn = window.Host.FramesDrawn;
        var frames = window.World.FrameCount;

        // As a merge's snapshots do: each posts a frame, and each writes the text the line already shows.
        // Each is posted once the one before has run, so they come in frames of their own.
        var ran = 0;
        for (var i = 1; i <= 30; i++)
        {
            window.World.Post(() =>
            {
                line.Label!.Text = "no answer yet";
                Interlocked.Increment(ref ran);
            });
            var posted = i;
            RunningWindow.Eventually(() => Volatile.Read(ref ran) == posted, "the posted work");
        }

        Assert.True(window.World.FrameCount >= frames + 10, $"the posted work ran {window.World.FrameCount - frames} frames");
        Assert.Equal(drawn, window.Host.FramesDrawn);

        window.World.Post(() => line.Label!.Text = "merged");
        RunningWindow.Eventually(() => window.Host.FramesDrawn > drawn, "the frame of the changed text");
    }

    // Each drawn property of a picture, a button and a label, set to another value: the fingerprint must
    // change, so a property added to a part and drawn is not left out of it unnoticed.
    [Fact]
    public void The_fingerprint_changes_with_every_drawn_property_of_an_object_and_with_the_focus()
    {
        var world = new World(new MemoryPreferenceStore(), new RecordingPlatform(), new SilentAudio(), new RandomSource(1));
        world.RegisterScene(0, w =>
        {
            var obj = w.CreateObject("Thing");
            obj.Rect = new Rect(10, 20, 200, 80);
            obj.Picture = new Picture();
            obj.Button = new Button { KeyHint = "1" };
            obj.Label = new TextLabel { Text = "serendipity" };
        });
        world.LoadSceneNow(0);
        var thing = world.Find("Thing")!;
        var box = Letterbox.Fit(540, 960, 540, 960);
        var changed = new List<string>();

        foreach (var part in new object[] { thing.Picture!, thing.Button!, thing.Label! })
        {
            foreach (var property in part.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetSetMethod() is not null))
            {
                var before = SceneRenderer.Fingerprint(world, box);
                var old = property.GetValue(part);
                property.SetValue(part, Other(property.PropertyType, old));
                Assert.True(SceneRenderer.Fingerprint(world, box) != before, $"{part.GetType().Name}.{property.Name} is drawn but not in the fingerprint");
                property.SetValue(part, old);
                Assert.Equal(before, SceneRenderer.Fingerprint(world, box));
                changed.Add(property.Name);
            }
        }

        Assert.Contains("Text", changed);
        var still = SceneRenderer.Fingerprint(world, box);
        thing.Rect = thing.Rect with { Y = 21 };
        Assert.NotEqual(still, SceneRenderer.Fingerprint(world, box));
        thing.Rect = thing.Rect with { Y = 20 };
        thing.Opacity = 0.5f;
        Assert.NotEqual(still, SceneRenderer.Fingerprint(world, box));
        thing.Opacity = 1;
        world.Backdrop = new Rgba(1, 2, 3);
        Assert.NotEqual(still, SceneRenderer.Fingerprint(world, box));
    }

    private static object? Other(Type type, object? value) =>
        Nullable.GetUnderlyingType(type) == typeof(Rgba) && value is null ? new Rgba(9, 9, 9) : OtherOf(Nullable.GetUnderlyingType(type) ?? type, value);

    private static object? OtherOf(Type type, object? value)
    {
        if (type == typeof(string))
        {
            return (value as string ?? "") + "x";
        }

        if (type == typeof(bool))
        {
            return !(bool)value!;
        }

        if (type == typeof(int))
        {
            return (int)value! + 1;
        }

        if (type == typeof(float))
        {
            return (float)value! + 1.5f;
        }

        if (type == typeof(Rgba))
        {
            var c = (Rgba)value!;
            return new Rgba((byte)(c.R ^ 1), c.G, c.B, c.A);
        }

        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            return values.GetValue((Array.IndexOf(values, value) + 1) % values.Length);
        }

        throw new InvalidOperationException($"no other value for a property of type {type.Name}: teach this test and the fingerprint about it");
    }
}
