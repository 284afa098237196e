using System.Numerics;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;

namespace Lexiquill.Ads;

/// <summary>
/// The objects that draw a plugin's house ads, children of the plugin's object and hidden until shown: a
/// banner strip at the top or bottom, and a full-screen interstitial that takes every press, with a link to
/// the game's store page and a close control that Escape also presses, laid out for the scene's design
/// space in portrait or landscape. The interstitial fades in; the
/// fade asks for frames only while it runs, so an ad that is up costs no more than a still screen.
/// </summary>
internal sealed class AdDisplay
{
    private const float ScreenWidth = 540;
    private const float ScreenHeight = 960;

    /// <summary>How long the interstitial takes to fade in, in seconds.</summary>
    public const float FadeSeconds = 0.15f;

    private readonly AdvertisingPlugin _plugin;
    private readonly SceneObject _stripBadge;
    private readonly SceneObject _badge;
    private readonly SceneObject _title;
    private readonly SceneObject _tagline;
    private readonly SceneObject _body;
    private readonly SceneObject _hint;
    private TimedSequence? _fade;
    private Vector2 _laidOutFor;
    private (BannerSize Size, bool Top)? _banner;
    private AdArt _art = AdArt.House;

    private AdDisplay(AdvertisingPlugin plugin)
    {
        _plugin = plugin;
        var owner = plugin.Owner;

        Strip = owner.CreateChild(owner.Name + "/BannerStrip");
        Strip.Picture = new Picture();
        Strip.Label = new TextLabel { Text = "Lexiquill: a new word every day", FontSize = 26, Bold = true };
        Strip.Button = new Button().Wire(FollowBannerLink);
        _stripBadge = Badge(Strip, owner.Name + "/BannerBadge", 18);
        Strip.SetActive(false);

        Interstitial = owner.CreateChild(owner.Name + "/Interstitial");
        Interstitial.Picture = new Picture();
        Interstitial.BlocksPresses = true;
        _badge = Badge(Interstitial, owner.Name + "/InterstitialBadge", 22);
        _title = Text(Interstitial, "Title", "Lexiquill", 64, bold: true);
        _tagline = Text(Interstitial, "Tagline", "A new hard word every day", 30, bold: true);
        _body = Text(Interstitial, "Body",
            "Pick the word that fits the definition. If you enjoy the game, a rating on its store page helps others find it.",
            26, bold: false);
        Link = Control(Interstitial, "Link", "Open the store page", 28);
        Link.Button!.Wire(FollowInterstitialLink);
        _hint = Text(Interstitial, "Hint", "Close or Esc returns to the game", 22, bold: false);

        // Top left, where no control of the game that a key presses lies beneath: a key press lands on its
        // control's centre, and one that fell on the close control would close the ad. Its key cap sits
        // after the word, inside the control.
        Close = Control(Interstitial, "Close", "Close", 26);
        Close.Rect = new Rect(20, 20, 176, 56);
        Close.Button!.KeyHint = "Esc";
        Close.Button.HintPlace = KeyHintPlace.AfterLabel;
        Close.Button.Wire(CloseInterstitial);
        Interstitial.SetActive(false);
        Paint(_art);

        // Bound when the plugin is made, before any later scene binds Escape, so Escape goes to the close
        // control while the ad is up and to whatever comes next otherwise.
        owner.World.Keys.Bind(Key.Escape, Close);
        FollowScreen();
    }

    /// <summary>The banner strip: the house banner, a control that follows its link.</summary>
    public SceneObject Strip { get; }

    /// <summary>The full-screen interstitial, which takes every press while shown.</summary>
    public SceneObject Interstitial { get; }

    /// <summary>The interstitial's link to the store page.</summary>
    public SceneObject Link { get; }

    /// <summary>The interstitial's close control, which Escape presses while the ad is up.</summary>
    public SceneObject Close { get; }

    /// <summary>The colours the ads are drawn in now.</summary>
    public AdArt Art => _art;

    /// <summary>True while the interstitial is on screen.</summary>
    public bool InterstitialShown => Interstitial.ActiveSelf;

    public static AdDisplay Build(AdvertisingPlugin plugin) => new(plugin);

    /// <summary>
    /// Draws the ads in <paramref name="art"/> from the next frame, shown or not: only colours change, so
    /// what is shown, where, and what a press does stay as they are.
    /// </summary>
    public void Paint(AdArt art)
    {
        _art = art;
        var strip = Strip.Picture!;
        (strip.Fill, strip.PressedFill, strip.HoverOutline) = (art.Ground, art.GroundPressed, art.Accent);
        (strip.Stroke, strip.StrokeWidth) = (art.GroundEdge, art.GroundEdge.A > 0 ? 2 : 0);
        Strip.Label!.Colour = art.Words;
        Interstitial.Picture!.Fill = art.Ground;
        foreach (var badge in new[] { _stripBadge, _badge })
        {
            badge.Picture!.Stroke = art.Quiet;
            badge.Label!.Colour = art.Quiet;
        }

        _title.Label!.Colour = art.Words;
        _tagline.Label!.Colour = art.Accent;
        _body.Label!.Colour = art.Words;
        _hint.Label!.Colour = art.Quiet;
        PaintControl(Link, art.Link, art.LinkPressed, art);
        PaintControl(Close, art.Close, art.ClosePressed, art);
    }

    private static void PaintControl(SceneObject control, Rgba fill, Rgba pressed, AdArt art)
    {
        (control.Picture!.Fill, control.Picture.PressedFill, control.Picture.HoverOutline) = (fill, pressed, art.ControlWords);
        control.Label!.Colour = art.ControlWords;
    }

    /// <summary>
    /// Lays the ads out again when the scene's design space has changed shape (a resize), moving only
    /// rectangles; nothing is made or destroyed.
    /// </summary>
    public void FollowScreen()
    {
        var screen = _plugin.World.Screen is { X: > 0, Y: > 0 } space ? space : new Vector2(ScreenWidth, ScreenHeight);
        if (screen == _laidOutFor)
        {
            return;
        }

        _laidOutFor = screen;
        Interstitial.Rect = new Rect(0, 0, screen.X, screen.Y);
        PlaceBadge();

        // The link sits where the game has no answer button (above them in portrait, over the definition
        // on the left in landscape), so a tap meant for an answer that lands just as the ad opens does not
        // leave the game.
        // In a wide space two columns share the width: the name, tagline and link at the left, over
        // where the definition is, the body and the hint at the right.
        if (screen.X >= 1.2f * screen.Y)
        {
            var (left, right) = (screen.X * 0.28f, screen.X * 0.7f);
            var width = MathF.Min(560, screen.X * 0.38f);
            var middle = screen.Y / 2;
            _title.Rect = Rect.Centred(left, middle - 150, width, 90);
            _tagline.Rect = Rect.Centred(left, middle - 70, width, 60);
            Link.Rect = Rect.Centred(left, middle + 60, 360, 80);
            _body.Rect = Rect.Centred(right, middle - 40, width, 200);
            _hint.Rect = Rect.Centred(right, middle + 100, width, 40);
        }
        else
        {
            var centre = screen.X / 2;
            var width = MathF.Min(screen.X - 60, 700);
            var top = MathF.Min(190, (screen.Y - 550) / 2 + 20);
            _title.Rect = Rect.Centred(centre, top + 45, width, 90);
            _tagline.Rect = Rect.Centred(centre, top + 130, width, 60);
            _body.Rect = Rect.Centred(centre, top + 265, width, 170);
            Link.Rect = Rect.Centred(centre, top + 402, 360, 80);
            _hint.Rect = Rect.Centred(centre, top + 530, width, 40);
        }
        if (_banner is { } banner)
        {
            PlaceBanner(banner.Size, banner.Top);
        }
    }

    /// <summary>Shows the banner strip at the top or the bottom of the screen.</summary>
    public void ShowBanner(BannerSize size, bool top, bool testAd)
    {
        _stripBadge.Label!.Text = testAd ? "Test ad" : "Ad";
        _banner = (size, top);
        PlaceBanner(size, top);
        Strip.SetActive(true);
    }

    private void PlaceBanner(BannerSize size, bool top)
    {
        var screen = _laidOutFor;
        var (width, height) = size == BannerSize.Standard ? (400f, 64f) : (screen.X, 80f);
        var rect = new Rect((screen.X - width) / 2, top ? 0 : screen.Y - height, width, height);
        Strip.Rect = rect;
        Strip.Label!.FontSize = size == BannerSize.Standard ? 20 : 26;
        _stripBadge.Rect = new Rect(rect.X + 6, rect.Y + 6, _stripBadge.Label!.Text.Length > 2 ? 76 : 36, 24);
    }

    // Top right, sized to its word.
    private void PlaceBadge()
    {
        var width = _badge.Label!.Text.Length > 2 ? 100f : 56f;
        _badge.Rect = new Rect(_laidOutFor.X - 20 - width, 30, width, 36);
    }

    public void HideBanner() => Strip.SetActive(false);

    /// <summary>
    /// Puts the interstitial on screen, above everything of the game, fading in over
    /// <see cref="FadeSeconds"/>; it takes every press from the first frame.
    /// </summary>
    public void ShowInterstitial(bool testAd)
    {
        _badge.Label!.Text = testAd ? "Test ad" : "Ad";
        PlaceBadge();
        Interstitial.SetActive(true);
        _fade?.Stop();
        _fade = _plugin.StartSequence(FadeIn(_plugin.World.Time));
    }

    // One step a frame until the fade is done, then no more frames are asked for.
    private IEnumerator<Wait> FadeIn(double start)
    {
        var world = _plugin.World;
        while (true)
        {
            var progress = (float)((world.Time - start) / FadeSeconds);
            Interstitial.Opacity = Math.Clamp(progress, 0, 1);
            if (progress >= 1)
            {
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    private void CloseInterstitial()
    {
        if (!InterstitialShown)
        {
            return;
        }

        _fade?.Stop();
        Interstitial.Opacity = 1;
        Interstitial.SetActive(false);
        _plugin.Raise(AdNotification.InterstitialClosed);
    }

    private void FollowInterstitialLink()
    {
        if (OpenStorePage())
        {
            _plugin.Raise(AdNotification.InterstitialLeftApplication);
        }
    }

    private void FollowBannerLink()
    {
        if (OpenStorePage())
        {
            _plugin.Raise(AdNotification.BannerLeftApplication);
        }
    }

    private bool OpenStorePage()
    {
        if (_plugin.StorePageAddress.Length == 0)
        {
            return false;
        }

        _plugin.World.Platform.OpenAddress(_plugin.StorePageAddress);
        return true;
    }

    // A flat label in a thin outline, plainly not a control to press.
    private static SceneObject Badge(SceneObject parent, string name, float fontSize)
    {
        var badge = parent.CreateChild(name);
        badge.Picture = new Picture { Fill = Rgba.Hex("#00000000"), StrokeWidth = 1.5f, CornerRadius = 6 };
        badge.Label = new TextLabel { Text = "Ad", FontSize = fontSize };
        return badge;
    }

    private static SceneObject Text(SceneObject parent, string name, string text, float fontSize, bool bold)
    {
        var obj = parent.CreateChild(parent.Name + "/" + name);
        obj.Label = new TextLabel { Text = text, FontSize = fontSize, Bold = bold, Wrap = true };
        return obj;
    }

    private static SceneObject Control(SceneObject parent, string name, string text, float fontSize)
    {
        var obj = parent.CreateChild(parent.Name + "/" + name);
        obj.Picture = new Picture { CornerRadius = 16 };
        obj.Label = new TextLabel { Text = text, FontSize = fontSize, Bold = true };
        obj.Button = new Button();
        return obj;
    }
}
