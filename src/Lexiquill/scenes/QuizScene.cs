using Lexiquill.Ads;
using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;
using Lexiquill.Saving;

namespace Lexiquill.Scenes;

/// <summary>What the quiz scene takes from the run's settings and from the start-up scene.</summary>
internal sealed record QuizSceneSettings(Palette Palette, string StorePageAddress)
{
    /// <summary>The ad controllers of the start-up scene; null when ads are off, which hides Support.</summary>
    public AdControllers? Ads { get; init; }
}

/// <summary>Builds the quiz screen: the definition, two answer buttons, the score line, feedback, menu and sound.</summary>
internal static class QuizScene
{
    public const int Index = 1;

    public static void Build(World world, QuizSceneSettings settings)
    {
        var p = settings.Palette;

        var background = world.CreateObject("Background");
        background.Rect = QuizLayout.Screen;
        background.Picture = new Picture { Fill = p.Background };

        var camera = world.CreateObject("Camera");
        camera.Tag = "MainCamera";
        camera.Position = QuizLayout.Screen.Centre;

        var score = world.CreateObject("Score");
        score.Rect = QuizLayout.ScoreLine;
        score.Label = new TextLabel { FontSize = 26, Colour = p.Text, Align = TextAlign.Left, Bold = true };

        var card = world.CreateObject("Definition");
        card.Rect = QuizLayout.DefinitionCard;
        card.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        var definition = card.CreateChild("DefinitionText");
        definition.Rect = QuizLayout.DefinitionCard.Inset(28);
        definition.Label = new TextLabel { FontSize = 34, Colour = p.Text, Wrap = true };

        // Made before the feedback, which is drawn over it while it shows.
        var lastAnswer = world.CreateObject("LastAnswer");
        lastAnswer.Rect = QuizLayout.LastAnswer;
        lastAnswer.Label = new TextLabel { FontSize = 24, Colour = p.MutedText };

        var success = Feedback(world, "Success", "Correct", PictureShape.Tick, p.Success, p.FeedbackText);
        var fail = Feedback(world, "Fail", "Wrong", PictureShape.Cross, p.Fail, p.FeedbackText);

        var button1 = AnswerButton(world, "Answer1", QuizLayout.Answer1, "1", p);
        var button2 = AnswerButton(world, "Answer2", QuizLayout.Answer2, "2", p);

        var finalSuccess = world.CreateObject("Completion");
        finalSuccess.Rect = QuizLayout.CompletionPanel;
        finalSuccess.Picture = new Picture { Fill = p.Panel, Stroke = p.PanelEdge, StrokeWidth = 4, CornerRadius = 24 };
        var finalScoretxt = finalSuccess.CreateChild("CompletionText");
        finalScoretxt.Rect = QuizLayout.CompletionPanel.Inset(28);
        finalScoretxt.Label = new TextLabel { FontSize = 32, Colour = p.PanelText, Wrap = true, Bold = true };
        finalSuccess.SetActive(false);

        var menu = new List<(string Name, string Text)> { ("Rate", "Rate"), ("Replay", "Replay"), ("Reset", "Reset") };
        if (settings.Ads is not null)
        {
            menu.Add(("Support", "Support"));
        }

        menu.Add(("Quit", "Quit"));
        var menuButtons = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        for (var i = 0; i < menu.Count; i++)
        {
            menuButtons[menu[i].Name] = MenuButton(world, menu[i].Name, menu[i].Text, QuizLayout.MenuSlot(i, menu.Count), p);
        }

        var muteButton = MenuButton(world, "MuteButton", "Sound: On", QuizLayout.SoundControl, p);
        var soundButton = MenuButton(world, "SoundButton", "Sound: Off", QuizLayout.SoundControl, p);
        soundButton.SetActive(false);

        var black = world.CreateObject("Dim");
        black.Tag = "black";
        black.Layer = 50;
        black.Rect = QuizLayout.Screen;
        black.BlocksPresses = true;
        black.Picture = new Picture { Fill = p.Dim };
        black.AddBehaviour<DimGuard>();
        black.SetActive(false);

        SavingNoticeStrip.Build(world);

        var quizObject = world.CreateObject("Quiz");
        quizObject.AudioSource = new AudioSource { Clip = Sounds.Tune, Loop = true };
        var quiz = quizObject.AddBehaviour<wordsPics>(q =>
        {
            q.button1 = button1;
            q.button2 = button2;
            q.picWord = card;
            q.score = score;
            q.finalSuccess = finalSuccess;
            q.finalScoretxt = finalScoretxt;
            q.muteButton = muteButton;
            q.soundButton = soundButton;
            q.storePageAddress = settings.StorePageAddress;
        });

        foreach (var button in new[] { button1, button2 })
        {
            var echo = button.AddBehaviour<AnswerEcho>(e =>
            {
                e.Quiz = quizObject;
                e.Line = lastAnswer;
            });
            var judge = button.AddBehaviour<buttonz>(b =>
            {
                b.successSound = Sounds.Success;
                b.failSound = Sounds.Fail;
                b.pic = quizObject;
                b.Namesobj = quizObject;
                b.success = success;
                b.fail = fail;
            });
            button.Button!.Wire(echo.Pressed).Wire(judge.thisButton);
            if (settings.Ads is { } counted)
            {
                button.Button.Wire(counted.Menu.addNumberClick);
            }
        }

        menuButtons["Rate"].Button!.Wire(quiz.rate);
        menuButtons["Replay"].Button!.Wire(quiz.replay);
        menuButtons["Reset"].Button!.Wire(quiz.reset);
        menuButtons["Quit"].Button!.Wire(quiz.quit);
        if (settings.Ads is { } ads)
        {
            menuButtons["Support"].Button!.Wire(() => SupportTheGame(world, ads.Menu));
        }

        muteButton.Button!.Wire(quiz.muteSound);
        soundButton.Button!.Wire(quiz.playSound);

        world.Keys.Bind(Key.One, button1);
        world.Keys.Bind(Key.Left, button1);
        world.Keys.Bind(Key.Two, button2);
        world.Keys.Bind(Key.Right, button2);
        world.Keys.Bind(Key.M, muteButton);
        world.Keys.Bind(Key.M, soundButton);
        world.Keys.Bind(Key.Escape, menuButtons["Quit"]);
    }

    // Dims the screen and asks for an interstitial, whose closing lifts the dim again. Without an ad
    // to show (the plugin's create failed) nothing would ever lift it, so nothing happens then.
    private static void SupportTheGame(World world, testGPGMenu menu)
    {
        if (menu.Owner.GetBehaviour<AdvertisingPlugin>() is not { Instance: not null })
        {
            return;
        }

        world.FindWithTag("black")?.SetActive(true);
        menu.showInterstitial();
    }

    private static SceneObject Feedback(World world, string name, string text, PictureShape mark, Rgba fill, Rgba ink)
    {
        var feedback = world.CreateObject(name);
        feedback.Rect = QuizLayout.Feedback;
        feedback.Picture = new Picture { Fill = fill, CornerRadius = 22 };
        feedback.Label = new TextLabel { Text = text, FontSize = 30, Colour = ink, Bold = true };
        var icon = feedback.CreateChild(name + "Mark");
        var r = QuizLayout.Feedback;
        // The mark sits just left of the centred word.
        var size = r.Height - 28;
        icon.Rect = new Rect(r.Centre.X - 66 - size, r.Y + 14, size, size);
        icon.Picture = new Picture { Shape = mark, Fill = fill, Stroke = ink, StrokeWidth = 6 };
        feedback.SetActive(false);
        return feedback;
    }

    private static SceneObject AnswerButton(World world, string name, Rect rect, string key, Palette p)
    {
        var button = Control(world, name, rect, new Picture { Fill = p.Answer, HoverFill = p.AnswerHover, PressedFill = p.AnswerPressed, CornerRadius = 22 });
        button.Label = new TextLabel { FontSize = 40, Colour = p.AnswerText, Bold = true };
        button.Button!.KeyHint = key;
        return button;
    }

    private static SceneObject MenuButton(World world, string name, string text, Rect rect, Palette p)
    {
        var button = Control(world, name, rect, new Picture { Fill = p.Menu, HoverFill = p.MenuHover, PressedFill = p.MenuPressed, CornerRadius = 14 });
        button.Label = new TextLabel { Text = text, FontSize = 20, Colour = p.MenuText, Bold = true };
        return button;
    }

    private static SceneObject Control(World world, string name, Rect rect, Picture picture)
    {
        var control = world.CreateObject(name);
        control.Rect = rect;
        control.Picture = picture;
        control.Button = new Button();
        return control;
    }
}
