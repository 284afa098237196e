using Lexiquill.Ads;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Ads;

/// <summary>
/// A headless world for the ad placements. Scene 0 holds what the test builds (by default the two ad
/// objects of <see cref="AdScene"/>) and hands over to scene 1, a stand-in for the quiz: two answer
/// buttons counted for the ads, a sound control, a "Support" control, a dim overlay tagged "black" and a
/// Quit control bound to Escape, placed and bound to keys as in the quiz.
/// </summary>
/// <remarks>
/// The plugin's events are class-wide, so every test that makes ad controllers joins
/// <see cref="Collection"/>, which runs alone; each world starts and ends with no handler subscribed.
/// </remarks>
internal sealed class AdWorld : IDisposable
{
    public const string Collection = "ad notifications";

    /// <summary>The frame length of <see cref="Wait"/>: exact in binary, so load delays end on a known frame.</summary>
    public const double Frame = 0.125;

    private readonly Action<AdWorld, World>? _startup;

    public AdWorld(AdSettings? settings = null, Action<AdWorld, World>? startup = null)
    {
        AdvertisingPlugin.RemoveAllHandlers();
        Settings = (settings ?? new AdSettings()) with { ErrorOutput = Errors };
        if (Settings.Network is null && !Settings.NoAds)
        {
            Settings = Settings with { Network = Network };
        }

        _startup = startup;
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public RecordingNetwork Network { get; } = new();

    public StringWriter Errors { get; } = new();

    public AdSettings Settings { get; }

    /// <summary>The controllers <see cref="AdScene.Build"/> made, when the default start-up scene is used.</summary>
    public AdControllers? Controllers { get; private set; }

    public testGPGMenu Menu => Controllers!.Menu;

    public Banner Banner => Controllers!.Banner;

    /// <summary>Presses of the scene's answer buttons.</summary>
    public int Answers { get; private set; }

    /// <summary>Flipped by each press of the scene's sound control.</summary>
    public bool Muted { get; private set; }

    public IReadOnlyList<string> Log => Host.Platform.LogLines;

    public string[] ErrorLines => Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Loads both scenes; with <paramref name="step"/>, runs the first frame, where the start steps run, without
    /// moving the clock, so that <see cref="Wait"/> keeps it on exact binary fractions.
    /// </summary>
    public AdWorld Start(bool step = true)
    {
        World.RegisterScene(0, w =>
        {
            if (_startup is not null)
            {
                _startup(this, w);
            }
            else
            {
                Controllers = AdScene.Build(w, Settings);
            }

            w.LoadScene(1);
        });
        World.RegisterScene(1, BuildQuizStandIn);
        World.LoadSceneNow(0);
        if (step)
        {
            Host.Step(0);
        }

        return this;
    }

    /// <summary>Runs frames of 1/8 s for <paramref name="seconds"/>, a multiple of 1/8.</summary>
    public void Wait(double seconds) => Host.Advance(seconds, Frame);

    /// <summary>Makes a root object with an advertising plugin of this world's settings.</summary>
    public SceneObject PluginObject(World world, string name)
    {
        var obj = world.CreateObject(name);
        AddPlugin(obj);
        return obj;
    }

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public AdvertisingPlugin PluginOf(string name) => Object(name).GetBehaviour<AdvertisingPlugin>()!;

    public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    public void Dispose()
    {
        AdvertisingPlugin.RemoveAllHandlers();
        Errors.Dispose();
    }

    private AdvertisingPlugin AddPlugin(SceneObject obj) =>
        obj.AddBehaviour<AdvertisingPlugin>(p =>
        {
            p.Network = Settings.Network;
            p.ErrorOutput = Errors;
        });

    private void BuildQuizStandIn(World world)
    {
        SceneObject Control(string name, Rect rect, Action press, params Key[] keys)
        {
            var obj = world.CreateObject(name);
            obj.Rect = rect;
            obj.Button = new Button().Wire(press);
            foreach (var key in keys)
            {
                world.Keys.Bind(key, obj);
            }

            return obj;
        }

        // Where the quiz puts its controls, with the same keys.
        var answer = Control("Answer", QuizLayout.Answer1, () => Answers++, Key.One, Key.Left);
        var answer2 = Control("Answer2", QuizLayout.Answer2, () => Answers++, Key.Two, Key.Right);
        Control("Mute", QuizLayout.SoundControl, () => Muted = !Muted, Key.M);
        var support = Control("Support", QuizLayout.MenuSlot("Support"), () => world.FindWithTag("black")?.SetActive(true));
        Control("Quit", QuizLayout.MenuSlot("Quit"), world.Quit, Key.Escape);

        var black = world.CreateObject("Dim");
        black.Tag = "black";
        black.Layer = 50;
        black.Rect = QuizLayout.Screen;
        black.BlocksPresses = true;
        black.SetActive(false);

        if (world.Find("MenuAds")?.GetBehaviour<testGPGMenu>() is { } menu)
        {
            answer.Button!.Wire(menu.addNumberClick);
            answer2.Button!.Wire(menu.addNumberClick);
            support.Button!.Wire(menu.showInterstitial);
        }
    }
}

[CollectionDefinition(AdWorld.Collection, DisableParallelization = true)]
public sealed class AdNotificationsCollection;
