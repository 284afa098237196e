using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lexiquill.Ads;
using Lexiquill.Menu;

namespace Lexiquill;

/// <summary>The game's command line: its options, their checks, and the <see cref="GameOptions"/> they make.</summary>
internal sealed class CommandLine
{
    private readonly Option<string> _dataDir = new("--data-dir")
    {
        Description = "Keep progress in DIR instead of the per-user data folder",
        HelpName = "DIR",
    };

    private readonly Option<string> _theme = new("--theme")
    {
        Description = "Colour theme: light or dark",
        HelpName = "light|dark",
        DefaultValueFactory = _ => "light",
    };

    private readonly Option<bool> _noAds = new("--no-ads") { Description = "Run without the house ads" };

    private readonly Option<string> _storeHost = new("--store-host")
    {
        Description = "Host of the store page that Rate opens",
        HelpName = "HOST",
    };

    private readonly Option<string> _bannerUnit = new("--banner-unit-id")
    {
        Description = "Banner ad unit in place of the built-in one (ca-app-pub-<16 digits>/<10 digits>)",
        HelpName = "ID",
    };

    private readonly Option<string> _interstitialUnit = new("--interstitial-unit-id")
    {
        Description = "Interstitial ad unit in place of the built-in one",
        HelpName = "ID",
    };

    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed the question draws, for a repeatable run",
        HelpName = "N",
        CustomParser = WholeNumber,
    };

    private readonly Option<string> _screenshotDir = new("--screenshot-dir")
    {
        Description = "Save a screenshot into DIR on F12",
        HelpName = "DIR",
    };

    private readonly Option<int?> _autoplay = new("--autoplay")
    {
        Description = "Play N answers without a window, printing each move (soak and crash tests)",
        HelpName = "N",
        CustomParser = AnswerCount,
    };

    public CommandLine()
    {
        Root = new RootCommand("Lexiquill: pick the word that the definition describes.")
        {
            _dataDir, _theme, _noAds, _storeHost, _bannerUnit, _interstitialUnit, _seed, _screenshotDir, _autoplay,
        };
        _dataDir.Validators.Add(r => CheckFolder(r, _dataDir.Name));
        _screenshotDir.Validators.Add(r => CheckFolder(r, _screenshotDir.Name));
        _bannerUnit.Validators.Add(r => CheckAdUnit(r, _bannerUnit.Name));
        _interstitialUnit.Validators.Add(r => CheckAdUnit(r, _interstitialUnit.Name));
        _theme.Validators.Add(r =>
        {
            if (ParseTheme(r.GetValueOrDefault<string>()) is null)
            {
                r.AddError($"--theme must be light or dark, not '{r.GetValueOrDefault<string>()}'");
            }
        });
        _storeHost.Validators.Add(r =>
        {
            var host = r.GetValueOrDefault<string>();
            if (host is null || !StorePage.IsValidHost(host))
            {
                r.AddError($"--store-host must be a bare host name such as {StorePage.DefaultHost}, not '{host}'");
            }
        });
    }

    /// <summary>The root command, for help, version and parsing.</summary>
    public RootCommand Root { get; }

    /// <summary>The options a parse without errors stands for.</summary>
    public GameOptions OptionsFrom(ParseResult result) => new()
    {
        DataDir = result.GetValue(_dataDir),
        Theme = ParseTheme(result.GetValue(_theme)) ?? Theme.Light,
        NoAds = result.GetValue(_noAds),
        StoreHost = result.GetValue(_storeHost) ?? StorePage.DefaultHost,
        BannerUnitId = result.GetValue(_bannerUnit),
        InterstitialUnitId = result.GetValue(_interstitialUnit),
        Seed = result.GetValue(_seed),
        ScreenshotDir = result.GetValue(_screenshotDir),
        Autoplay = result.GetValue(_autoplay),
    };

    /// <summary>The first parse error as one line for standard error, or null when there is none.</summary>
    public static string? FirstError(ParseResult result) =>
        result.Errors.Count == 0
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"lexiquill: {result.Errors[0].Message.TrimEnd('.')} (try --help)");

    private static int? WholeNumber(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        var option = (result.Parent as OptionResult)?.Option.Name ?? "the option";
        result.AddError($"{option} needs a whole number, not '{text}'");
        return null;
    }

    // Checked while parsing rather than by a validator: a validator that reads the value of a token that
    // did not parse gets an exception instead of the parse error.
    private static int? AnswerCount(ArgumentResult result)
    {
        var value = WholeNumber(result);
        if (value is < 0)
        {
            result.AddError("--autoplay needs a number of answers, 0 or more");
            return null;
        }

        return value;
    }

    private static Theme? ParseTheme(string? text) => text?.ToUpperInvariant() switch
    {
        "LIGHT" => Theme.Light,
        "DARK" => Theme.Dark,
        _ => null,
    };

    private static void CheckAdUnit(OptionResult result, string name)
    {
        var id = result.GetValueOrDefault<string>();
        if (id is null || !AdUnits.IsPublishedForm(id))
        {
            result.AddError($"{name} must look like ca-app-pub-<16 digits>/<10 digits>, not '{id}'");
        }
    }

    private static void CheckFolder(OptionResult result, string name)
    {
        var path = result.GetValueOrDefault<string>();
        if (string.IsNullOrWhiteSpace(path))
        {
            result.AddError($"{name} needs a folder");
        }
        else if (File.Exists(path))
        {
            result.AddError($"{name} '{path}' is a file, not a folder");
        }
    }
}
