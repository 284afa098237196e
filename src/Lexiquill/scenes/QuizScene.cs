using System.Globalization;
using Lexiquill.Ads;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Settings;
using Lexiquill.Speech;
using Lexiquill.Sync;

namespace Lexiquill.Scenes;

/// <summary>What the quiz scene takes from the run's settings and from the start-up scene.</summary>
internal sealed record QuizSceneSettings(Palette Palette, string StorePageAddress, LearningServices Learning)
{
    /// <summary>The screens and overlays the scene opens.</summary>
    public required IQuizScreens Screens { get; init; }

    /// <summary>The ad controllers of the start-up scene; null when ads are off, which hides the ad control.</summary>
    public AdControllers? Ads { get; init; }

    /// <summary>This run's answer counts, which outlive every load of the scene.</summary>
    public RunCounts Run { get; init; } = new();

    /// <summary>The speech's setting and the words' pronunciations.</summary>
    public required QuizSpeechSettings Speech { get; init; }

    /// <summary>Which theme the scene is built in, and the player's choice of it; null: the palette given, not to be changed.</summary>
    public ThemeState? Themes { get; init; }

    /// <summary>What a rebuild in other colours carries over; one for the whole run.</summary>
    public SceneCarry Carry { get; init; } = new();
}

/// <summary>Builds the quiz screen: the definition, two answer buttons, the score line, feedback, menu and sound.</summary>
internal static class QuizScene
{
    public const int Index = 1;

    /// <summary>The definition's text inside its card.</summary>
    public const float DefinitionInset = 24;

    /// <summary>The completion text inside its panel.</summary>
    public const float CompletionInset = 28;

    /// <summary>The run line's type size, under the score's.</summary>
    public const float RunLineSize = 14;

    /// <summary>The size of the definition's text.</summary>
    public const float DefinitionSize = 34;

    /// <summary>Over the answer buttons, so the marks drawn with the feedback show on them.</summary>
    private const int FeedbackLayer = 10;

    public static void Build(World world, QuizSceneSettings settings)
    {
        var p = settings.Palette;
        // The window's spare room reads as more of the screen, not as a frame around it.
        world.Backdrop = p.Background;
        // The ads outlive the scene: they take the colours of each build.
        settings.Ads?.Paint(p.Ads);

        var background = world.CreateObject("Background");
        background.Rect = QuizLayout.Screen;
        background.Picture = new Picture { Fill = p.Background };

        var camera = world.CreateObject("Camera");
        camera.Tag = "MainCamera";
        camera.Position = QuizLayout.Screen.Centre;

        var score = world.CreateObject("Score");
        score.Rect = QuizLayout.ScoreLine;
        // Under the lead line of words solved and due: the score is the game's own figure, said quietly.
        score.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = p.MutedText, Align = TextAlign.Left, Bold = true };
        var progress = ProgressLine.Build(world, QuizLayout.ProgressText, QuizLayout.ProgressBar, p);
        var runLine = SmallLine(world, "RunLine", QuizLayout.RunLine, p.MutedText);
        // The header's last and least line: this sitting's counts, in the smallest type.
        runLine.Label!.FontSize = RunLineSize;
        runLine.Label!.Text = settings.Run.ToString();

        var caption = world.CreateObject("Caption");
        caption.Rect = QuizLayout.Caption;
        caption.Label = new TextLabel { Text = "Which word matches this definition?", FontSize = Controls.MenuTextSize, Colour = p.MutedText, Bold = true, Optional = true };

        var card = world.CreateObject("Definition");
        card.Rect = QuizLayout.DefinitionCard;
        card.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        var definition = card.CreateChild("DefinitionText");
        definition.Rect = QuizLayout.DefinitionCard.Inset(DefinitionInset);
        definition.Label = new TextLabel { FontSize = DefinitionSize, Colour = p.Text, Wrap = true, Scrolls = true };
        // Each new question's definition is read out to a screen reader as it comes.
        definition.Accessible = new AccessibleInfo { Live = LivePoliteness.Polite };
        DefinitionScroll.Wire(card, definition.Label);

        // Made before the feedback, which is drawn over it while it shows.
        var lastAnswer = MissCard.Build(world, QuizLayout.MissCard, p);

        var success = Feedback(world, "Success", "Correct", PictureShape.Tick, p.Success, p.FeedbackText);
        var fail = Feedback(world, "Fail", "Wrong", PictureShape.Cross, p.Fail, p.FeedbackText);

        var button1 = AnswerButton(world, "Answer1", QuizLayout.Answer1, "1 or Left", p);
        var button2 = AnswerButton(world, "Answer2", QuizLayout.Answer2, "2 or Right", p);
        var marks = AnswerMarks.Build(success, fail, [button1, button2], p);
        var pause = MissPause.Build(world, p);

        var finalSuccess = world.CreateObject("Completion");
        finalSuccess.Rect = QuizLayout.CompletionPanel;
        finalSuccess.Picture = new Picture { Fill = p.Panel, Stroke = p.PanelEdge, StrokeWidth = 4, CornerRadius = 24 };
        var finalScoretxt = finalSuccess.CreateChild("CompletionText");
        finalScoretxt.Rect = QuizLayout.CompletionPanel.Inset(CompletionInset);
        finalScoretxt.Label = new TextLabel { FontSize = 32, Colour = p.PanelText, Wrap = true, Bold = true };
        var completionParts = settings.Screens.Completion(world, finalSuccess, p, settings.Learning);
        finalSuccess.SetActive(false);

        var menu = QuizLayout.Menu(settings.Ads is not null);
        var menuButtons = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var slots = QuizRects.Portrait.MenuSlots([.. menu.Select(m => QuizLayout.MenuWidthWords(m.Name, m.Text))]);
        for (var i = 0; i < menu.Count; i++)
        {
            var (name, text, hint) = menu[i];
            menuButtons[name] = Controls.MenuButton(world, name, text, slots[i], ControlColours.Menu(p), hint);
            Controls.Place(menuButtons[name], slots[i], withHint: false);
        }

        // The place shown is marked as a selected tab (see HeaderPlaces, made once the places' screens are).

        // The rest in the header's menu, each item keeping its key.
        var menuPanel = settings.Screens.Menu(world, menuButtons["Menu"], p);
        foreach (var (name, text, keyName) in QuizLayout.MenuItems(settings.Ads is not null))
        {
            Key? key = name switch { "Rate" => Key.T, "Support" => Key.W, "Reset" => Key.Delete, _ => null };
            menuButtons[name] = menuPanel.Add(world, name, text, keyName, p, key);
        }

        var muteButton = SoundControl(world, "MuteButton", "Sound: On", PictureShape.SpeakerOn, p);
        var soundButton = SoundControl(world, "SoundButton", "Sound: Off", PictureShape.SpeakerOff, p);
        soundButton.SetActive(false);
        var soundNote = SmallLine(world, "SoundNote", QuizLayout.SoundNote, p.MutedText);
        soundNote.AddBehaviour<DeviceNote>(d => d.Controls = [muteButton, soundButton]);

        var black = world.CreateObject("Dim");
        black.Tag = "black";
        black.Layer = 50;
        black.Rect = QuizLayout.Screen;
        black.BlocksPresses = true;
        black.Picture = new Picture { Fill = p.Dim };
        black.AddBehaviour<DimGuard>();
        black.SetActive(false);

        var savingNotice = settings.Screens.SavingNotice(world, () => settings.Learning.Journal.Problem, () => settings.Learning.Journal.Note);
        (world.Focus.Colour, world.Focus.InnerColour) = (p.Focus, p.FocusInner);

        // Before the screens bind Escape: while the question is open over one, Escape closes the question.
        var confirmation = settings.Screens.Confirmation(world, "Confirm", QuizLayout.Screen, QuizLayout.ConfirmationPanel, p);

        // Places everything for the window's shape now and at each change of it.
        var layout = world.CreateObject("Layout").AddBehaviour<ScreenLayout>();
        var quizLayout = new QuizScreenLayout(new QuizParts
        {
            Background = background,
            Camera = camera,
            Score = score,
            Progress = progress,
            RunLine = runLine,
            Caption = caption,
            Card = card,
            LastAnswer = lastAnswer,
            Success = success,
            Fail = fail,
            Answer1 = button1,
            Answer2 = button2,
            Completion = finalSuccess,
            CompletionParts = completionParts,
            Menu = [.. menu.Select(m => menuButtons[m.Name])],
            Sound = [muteButton, soundButton],
            SoundNote = soundNote,
            Dim = black,
            Confirmation = confirmation,
            MenuPanel = menuPanel,
            Pause = pause,
        });
        layout.Add(quizLayout);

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
        // Rebuilt only for other colours: the same question, not a new one.
        var carried = settings.Carry.Take();
        quiz.resume = carried?.Question;

        quizLayout.Parts = quizLayout.Parts with { SavingNotice = savingNotice.Children[0] };
        layout.Owner.AddBehaviour<DueCount>(d =>
        {
            d.Learning = settings.Learning;
            d.ReviewControl = menuButtons["Review"];
            d.Progress = progress;
        });
        if (settings.Learning.MergedMarks is { } mergedMarks)
        {
            layout.Owner.AddBehaviour<MergedMarksWatch>(w => (w.Progress, w.Entries, w.MergedMarks) = (progress, () => quiz.words.Count, mergedMarks));
        }
        var learningScreens = settings.Screens.Learning(world, quiz, confirmation, p, settings.Learning, menuButtons["Review"], menuButtons["Stats"],
            settings.Speech.Pronunciations);
        foreach (var screen in learningScreens.Layouts)
        {
            layout.Add(screen);
        }

        var shortcuts = settings.Screens.Shortcuts(world, p);
        var speech = SpeechControls.Build(world, quizObject, lastAnswer, card, [button1, button2], settings.Speech, p);
        if (carried is { Card: { } shownCard })
        {
            lastAnswer.ShowAgain(shownCard);
            speech.AnsweredBefore(carried.AnsweredEntry);
        }

        settings.Carry.Capture = () => new CarriedScene(quiz.onScreen(), lastAnswer.Shown, speech.AnsweredEntry);
        var settingsScreen = settings.Screens.Settings(world, p, SettingEntries(world, quiz, speech, settings));
        layout.Add(new UnderHeader(settingsScreen));
        layout.Add(shortcuts);
        menuButtons["Settings"].Button!.Wire(settingsScreen.Open);
        layout.Add(HeaderPlaces.Build(world, quizLayout, menuButtons["QuizPlace"],
            [(menuButtons["Review"], learningScreens.Review), (menuButtons["Stats"], learningScreens.Statistics), (menuButtons["Settings"], settingsScreen.Root)], p));
        world.Keys.Bind(Key.O, menuButtons["Settings"]);
        if (settings.Themes is { } themes)
        {
            world.CreateObject("ThemeWatch").AddBehaviour<ThemeWatch>(w => (w.Themes, w.Settings, w.BuiltDark, w.Carry) = (themes, settingsScreen, ReferenceEquals(p, Palette.Dark), settings.Carry));
            if (themes.ReopenSettings)
            {
                themes.ReopenSettings = false;
                settingsScreen.Open();
            }
        }

        // A new question starts clean: no button looks chosen before the player chooses.
        quiz.QuestionBuilt += (_, _) =>
        {
            progress.Show(world.Preferences, quiz.words.Count, wordsPics.zcore);
            definition.Label.FirstLine = 0;
            foreach (var button in new[] { button1.Button!, button2.Button! })
            {
                (button.Hovered, button.Held) = (false, false);
            }
        };

        foreach (var button in new[] { button1, button2 })
        {
            var shown = button.AddBehaviour<AnswerFeedback>(f =>
            {
                f.Quiz = quizObject;
                f.Marks = marks;
                f.Card = lastAnswer;
                f.Run = settings.Run;
                f.RunLine = runLine;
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
            button.Button!.Wire(shown.Pressed).Wire(judge.thisButton);
            var pressed = button;
            button.Button.Wire(() =>
            {
                // A miss, where the player asked to read it first: the covers go up over the next question.
                var q = quizObject.GetBehaviour<wordsPics>()!;
                if (settings.Speech.Settings.WaitAfterMiss && pressed.FindLabelInChildren()?.Text != q.words[q.numberz][0])
                {
                    pause.Raise();
                }
            });
            if (settings.Ads is { } counted)
            {
                button.Button.Wire(counted.Menu.addNumberClick);
            }
        }

        // Rate is the quiz's own operation; where the system cannot open the page, a line says so.
        var rateNote = RateNote.Build(world, QuizLayout.Caption, p);
        rateNote.Address = quiz.storePageAddress;
        quizLayout.Parts = quizLayout.Parts with { RateNote = rateNote.Line };
        menuButtons["Rate"].Button!.Wire(quiz.rate);
        // Skip rebuilds the scene: the question it leaves is kept with the run's counts, for the card to show.
        menuButtons["Replay"].Button!.Wire(() => settings.Run.Skipped = (quiz.words[quiz.numberz][0], quiz.words[quiz.numberz][1])).Wire(quiz.replay);
        if (settings.Run.Skipped is var (skippedWord, skippedDefinition))
        {
            settings.Run.Skipped = null;
            lastAnswer.ShowSkipped(skippedWord, skippedDefinition);
        }

        menuButtons["Reset"].Button!.Wire(() => AskToReset(world, confirmation, quiz, settings.Learning));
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
        world.Keys.Bind(Key.Up, button1);
        world.Keys.Bind(Key.Down, button2);
        world.Keys.Bind(Key.N, menuButtons["Replay"]);

        // Escape only ever closes what is open; the quit chord and the Quit control end the game.
        world.Keys.Bind(Key.Quit, quizObject, quiz.quit);

        // The text size: kept as a setting, drawn by every screen, stepped by Ctrl++ and Ctrl+- whatever is open.
        var game = settings.Speech.Settings;
        world.TextScale = TextSizes.Nearest(game.TextSize) / 100f;
        world.Keys.Bind(Key.TextLarger, quizObject, () => SetTextSize(world, game, TextSizes.Larger(game.TextSize), settingsScreen));
        world.Keys.Bind(Key.TextSmaller, quizObject, () => SetTextSize(world, game, TextSizes.Smaller(game.TextSize), settingsScreen));
        world.Keys.Bind(Key.TextReset, quizObject, () => SetTextSize(world, game, TextSizes.Normal, settingsScreen));
        LearningHooks.Attach(quiz, [button1, button2], settings.Learning);
    }

    private static void SetTextSize(World world, IGameSettings game, int percent, ISettingsView? screen = null)
    {
        game.TextSize = percent;
        world.TextScale = TextSizes.Nearest(percent) / 100f;
        if (screen is { IsOpen: true })
        {
            screen.Refresh();
        }
    }

    // The Settings screen's lines: the theme, the text size, the sound, the automatic pronunciation and the ads.
    private static List<SettingEntry> SettingEntries(World world, wordsPics quiz, QuizSpeech speech, QuizSceneSettings settings)
    {
        var game = settings.Speech.Settings;
        var entries = new List<SettingEntry>();
        if (settings.Themes is { } themes)
        {
            entries.Add(new SettingEntry("Theme", "Theme", () => ThemeWords(themes), () => NextTheme(world, themes, settings.Carry))
            {
                CanChange = () => themes.CommandLine is null,
                Note = () => ThemeNote(themes),
            });
        }

        entries.Add(new SettingEntry("TextSize", "Text size", () => TextSizes.Words(game.TextSize), () => SetTextSize(world, game, TextSizes.Next(game.TextSize)))
        {
            Note = () => "Ctrl++ and Ctrl+- change it anywhere",
        });
        entries.Add(new SettingEntry("Sound", "Sound", () => world.Preferences.GetInt(Progress.StoredKeys.Volume) == 1 ? "On" : "Off", () =>
        {
            if (world.Preferences.GetInt(Progress.StoredKeys.Volume) == 1)
            {
                quiz.muteSound();
            }
            else
            {
                quiz.playSound();
            }
        })
        {
            Note = () => world.Audio.HasDevice ? null : DeviceNote.NoDevice + ": the setting is kept for when there is one",
        });
        entries.Add(new SettingEntry("AutoSay", "Auto-say", () => game.AutoPronounce ? "On" : "Off", speech.ToggleAutoPronounce)
        {
            CanChange = () => QuizSpeech.CanSpeak(world),
            Note = () => QuizSpeech.WhyNot(world) ?? "Says the word after every answer",
        });
        entries.Add(new SettingEntry("DailyReviews", "Daily reviews", () => game.DailyReviews.ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
        {
            game.DailyReviews = TodaysReview.NextLimit(game.DailyReviews);
            world.Find("Layout")?.GetBehaviour<DueCount>()?.Count();
        })
        {
            Note = () => "The most words today's review asks in a day",
        });
        entries.Add(new SettingEntry("Ads", "Ads", () => game.AdsHidden ? "Hidden" : "Shown", () => game.AdsHidden = !game.AdsHidden)
        {
            Note = () => game.AdsHidden == (settings.Ads is null) ? null : "From the next start",
        });
        entries.Add(new SettingEntry("AfterMiss", "After a miss", () => game.WaitAfterMiss ? "Wait for Enter" : "Go on", () => game.WaitAfterMiss = !game.WaitAfterMiss)
        {
            Note = () => game.WaitAfterMiss ? "The last answer stays to be read until Enter" : null,
        });
        entries.Add(SyncFolderEntry(game, settings.Learning));
        return entries;
    }

    // The sync folder: a press goes through the usual sync services' folders that exist, then off; the
    // note says how the folder in use stands, and that a change counts from the next start.
    private static SettingEntry SyncFolderEntry(IGameSettings game, LearningServices learning)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var choices = SyncFolders.Choices(home, game.SyncFolder);
        return new SettingEntry("SyncFolder", "Sync folder", () => game.SyncFolder is { } folder ? SyncFolders.Shown(folder, home) : "Off",
            () => game.SyncFolder = SyncFolders.After(choices, game.SyncFolder))
        {
            CanChange = () => choices.Count > 0,
            Note = () => !string.Equals(game.SyncFolder, learning.SyncFolder, StringComparison.Ordinal)
                ? "From the next start"
                : learning.SyncNote?.Invoke() ?? (choices.Count == 0
                    ? "No sync service's folder found"
                    : "Progress stays on this computer"),
        };
    }

    private static string ThemeWords(ThemeState themes) => themes.CommandLine switch
    {
        Theme.Dark => "Dark",
        Theme.Light => "Light",
        Theme.HighContrast => "High contrast",
        _ => themes.Settings.Theme switch
        {
            ThemeChoice.Dark => "Dark",
            ThemeChoice.HighContrast => "High contrast",
            ThemeChoice.FollowSystem => "As the system",
            _ => "Light",
        },
    };

    private static string? ThemeNote(ThemeState themes)
    {
        if (themes.CommandLine is not null)
        {
            return "Chosen for this run when the game was started";
        }

        if (themes.Settings.Theme != ThemeChoice.FollowSystem)
        {
            return null;
        }

        return themes.AwaitingSystem ? "Asking the system…" : themes.SystemDark switch
        {
            true => "The system asks for dark colours",
            false => "The system asks for light colours",
            null => "The system does not say: light",
        };
    }

    // Light, dark, as the system, and round again; a change of colours rebuilds the scene in them, with
    // the question and the last answer's card carried over.
    private static void NextTheme(World world, ThemeState themes, SceneCarry carry)
    {
        var was = themes.Palette;
        themes.Settings.Theme = themes.Settings.Theme switch
        {
            ThemeChoice.Light => ThemeChoice.Dark,
            ThemeChoice.Dark => ThemeChoice.HighContrast,
            ThemeChoice.HighContrast => ThemeChoice.FollowSystem,
            _ => ThemeChoice.Light,
        };
        themes.AskTheSystem();
        if (!ReferenceEquals(themes.Palette, was))
        {
            themes.ReopenSettings = true;
            carry.Keep();
            world.LoadScene(Index);
        }
    }

    // One click must never erase every solved word: reset runs only once the player confirms.
    private static void AskToReset(World world, IQuestion confirmation, wordsPics quiz, LearningServices learning)
    {
        var solved = ProgressLine.SolvedIn(world.Preferences, quiz.words.Count);
        var detail = string.Create(CultureInfo.InvariantCulture, $"{solved} {(solved == 1 ? "word" : "words")} solved. The learning history is kept. This cannot be undone.");
        confirmation.Ask("Erase all progress?", detail, "Erase", () =>
        {
            learning.RecordReset();
            quiz.reset();
        });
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

    /// <summary>The feedback shown over the last answer's card: its word with its mark beside it, hidden.</summary>
    public static SceneObject Feedback(World world, string name, string text, PictureShape mark, Rgba fill, Rgba ink, SceneObject? parent = null)
    {
        var feedback = world.CreateObject(name, parent);
        feedback.Layer = FeedbackLayer;
        feedback.Rect = QuizLayout.Feedback;
        feedback.Picture = new Picture { Fill = fill, CornerRadius = 22 };
        feedback.Label = new TextLabel { Text = text, FontSize = 30, Colour = ink, Bold = true };
        var icon = feedback.CreateChild(name + "Mark");
        var r = QuizLayout.Feedback;
        // The mark sits just left of the centred word.
        const float size = 44;
        icon.Rect = new Rect(r.Centre.X - 66 - size, r.Centre.Y - size / 2, size, size);
        icon.Picture = new Picture { Shape = mark, Fill = fill, Stroke = ink, StrokeWidth = 6 };
        feedback.SetActive(false);
        return feedback;
    }

    /// <summary>An answer button: its word in large bold type, its keys in the corner.</summary>
    public static SceneObject AnswerButton(World world, string name, Rect rect, string key, Palette p, SceneObject? parent = null)
    {
        var button = Controls.Control(world, name, rect, new Picture { Fill = p.Answer, HoverOutline = p.AnswerText, PressedFill = p.AnswerPressed, CornerRadius = 22 }, parent);
        button.Label = new TextLabel { FontSize = 40, Colour = p.AnswerText, Bold = true };
        button.Button!.KeyHint = key;
        // Tab reaches the answers first: they are what the screen is for.
        button.Button.FocusGroup = -1;
        return button;
    }

    private static SceneObject SoundControl(World world, string name, string text, PictureShape icon, Palette p) =>
        Controls.MenuButton(world, name, text, QuizLayout.SoundControl, ControlColours.Menu(p), "M key", icon, Controls.SmallTextSize);

    private static SceneObject SmallLine(World world, string name, Rect rect, Rgba colour)
    {
        var line = world.CreateObject(name);
        line.Rect = rect;
        line.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = colour, Align = TextAlign.Left };
        return line;
    }
}
