using System.Numerics;
using Lexiquill.Engine.Input;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Game;

/// <summary>The quiz screen laid out for the window's shape, portrait or landscape, at each resize.</summary>
[Collection(QuizGame.Collection)]
public sealed class LayoutTests
{
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 540, 960, false },
        { 270, 480, false },
        { 800, 700, false },
        { 700, 500, true },
        { 1000, 600, true },
        { 1600, 900, true },
        { 3000, 700, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_lies_on_screen_apart_from_the_others_and_the_banner_and_takes_the_press_at_its_centre(int width, int height, bool landscape)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        var screen = game.World.Screen;
        Assert.Equal(landscape, screen.X > screen.Y);
        var strip = game.Object("BannerAds/BannerStrip").Rect;

        var controls = game.World.DrawOrder()
            .Where(o => o.Button is not null && o.ActiveInHierarchy && !o.Name.StartsWith("BannerAds", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(11, controls.Count); // two answers, eight menu controls and the sound control shown
        foreach (var control in controls)
        {
            var r = control.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.X && r.Bottom <= screen.Y, $"{control.Name} at {r} leaves the {screen} screen");
            Assert.True(r.Bottom <= strip.Y, $"{control.Name} at {r} meets the banner at {strip}");
            Assert.Equal(control, game.World.PressTargetAt(r.Centre));
            Assert.All(controls.Where(c => c != control), other => Assert.False(Overlap(r, other.Rect), $"{control.Name} meets {other.Name}"));
        }

        // The definition and the last answer's card stay clear of the answers, and the card of the banner.
        var card = game.Object("Definition").Rect;
        foreach (var name in new[] { "Answer1", "Answer2" })
        {
            Assert.False(Overlap(card, game.Object(name).Rect), $"the definition meets {name}");
            Assert.False(Overlap(game.Object("LastAnswer").Rect, game.Object(name).Rect), $"the last answer's card meets {name}");
        }

        Assert.True(card.Bottom <= strip.Y);
        Assert.Equal(card, game.Object("Completion").Rect);

        // What sits on the cards (shown or not: speech controls need a synthesiser, the notice a fault) moves with them.
        foreach (var (part, on) in new[] { ("ReadAloud", "Definition"), ("SavingNoticeStrip", "Definition"), ("SayWord", "LastAnswer"), ("LastAnswerPronunciation", "LastAnswer") })
        {
            var (inner, outer) = (game.Object(part).Rect, game.Object(on).Rect);
            Assert.True(inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom, $"{part} at {inner} is not on {on} at {outer}");
        }
    }

    [Theory]
    [InlineData(1000, 600)]
    [InlineData(1600, 900)]
    [InlineData(700, 500)]
    public void In_landscape_the_definition_is_drawn_larger_than_in_portrait_at_the_same_window_height_with_the_answers_beside_it(int width, int height)
    {
        var game = new QuizGame().Start();
        game.Host.Resize(width, height);
        var card = game.Object("Definition").Rect;
        var answer1 = game.Object("Answer1").Rect;
        var answer2 = game.Object("Answer2").Rect;

        // Design pixels to window pixels: the space fills the window's height in both shapes.
        var landscapeScale = height / game.World.Screen.Y;
        var portraitScale = Math.Min(width / QuizLayout.Width, height / QuizLayout.Height);
        var text = game.Object("DefinitionText").Label!.FontSize;
        Assert.True(text * landscapeScale >= 1.3 * text * portraitScale);
        Assert.True(card.Height * landscapeScale > QuizLayout.DefinitionCard.Height * portraitScale);

        // The card on one side, the answers stacked on the other, the menu along the top.
        Assert.True(answer1.X >= card.Right && answer2.X >= card.Right);
        Assert.True(answer2.Y >= answer1.Bottom);
        Assert.True(game.Object("Rate").Rect.Bottom <= card.Y);
        Assert.True(game.Object("Score").Rect.Bottom <= card.Y);
    }

    [Fact]
    public void A_resize_makes_and_destroys_nothing_and_the_answer_waiting_for_its_next_question_goes_on()
    {
        var game = new QuizGame().Start();
        var objects = game.World.DrawOrder().ToList();
        var behaviours = game.World.LiveBehaviourCount;
        var questions = game.Log.Count;

        game.Host.Click(game.AnswerButtons().Right);
        game.Host.Advance(0.1);
        game.Host.Resize(1000, 600);
        Assert.True(game.Shown("Success"));
        Assert.Equal(game.Object("LastAnswer").Rect.Centre, game.Object("Success").Rect.Centre);
        game.Host.Advance(0.25);
        game.Host.Resize(540, 960);

        Assert.Equal(questions + 1, game.Log.Count);
        Assert.False(game.Shown("Success"));
        Assert.Equal(objects, game.World.DrawOrder());
        Assert.Equal(behaviours, game.World.LiveBehaviourCount);
        Assert.Equal(QuizLayout.Answer1, game.Object("Answer1").Rect);
        Assert.Equal(QuizLayout.DefinitionCard.Inset(QuizScene.DefinitionInset), game.Object("DefinitionText").Rect);
        Assert.Equal(QuizLayout.MenuSlot(0, 7), game.Object("Rate").Rect);
    }

    [Fact]
    public void A_scene_reloaded_in_landscape_starts_laid_out_for_it()
    {
        var game = new QuizGame().Start();
        game.Host.Resize(1000, 600);
        var landscape = game.Object("Answer1").Rect;

        game.Host.Click("Replay");
        game.Host.Step();

        Assert.Equal(landscape, game.Object("Answer1").Rect);
        Assert.NotEqual(QuizLayout.Answer1, landscape);
    }

    [Fact]
    public void A_screen_laid_out_for_portrait_holds_the_portrait_shape_while_it_is_open_in_a_landscape_window()
    {
        var game = new QuizGame().Start();
        game.Host.Resize(1000, 600);
        Assert.Equal(new Vector2(1200, 720), game.World.Screen);

        game.Host.PressKey(Key.V);
        game.Host.Step();
        Assert.True(game.Shown("ReviewScreen"));
        Assert.Equal(new Vector2(540, 960), game.World.Screen);
        Assert.Equal(QuizLayout.Answer1, game.Object("Answer1").Rect);

        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.False(game.Shown("ReviewScreen"));
        Assert.Equal(new Vector2(1200, 720), game.World.Screen);
        Assert.NotEqual(QuizLayout.Answer1, game.Object("Answer1").Rect);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
