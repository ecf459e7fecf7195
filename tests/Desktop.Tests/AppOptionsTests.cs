/*
 * Pins down how AppOptions.Parse turns command line words into a result, an options object and an
 * error text. One test reads accepted arguments and the defaults, one checks that help ends the
 * parsing early, and a table pairs refused arguments with part of their message. Changing an
 * option's name, default or wording means changing the matching row or assertion here.
 */
using Tilezoo.App;

namespace Tilezoo.Desktop.Tests;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Values come both as the next word and after an equals sign. The upper-case .PNG shows
        // that the ending is matched without regard to case, and "save dir" that a value may hold
        // a space.
        string[] args = { "--frames", "60", "--screenshot=out/last.PNG", "--data-dir", "save dir", "--sandbox", "--fps=0", "--stats", "--bare", "--antialias", "--autoplay" };
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(args, out AppOptions o, out string? error));
        Assert.Null(error);
        Assert.Equal(60, o._frames);
        Assert.Equal("out/last.PNG", o._screenshotPath);
        Assert.Equal("save dir", o._dataDir);
        Assert.True(o._sandbox && o._stats && o._bare && o._antialias && o._autoplay);
        Assert.False(o._headless);
        // Headless is parsed in a call of its own because the table of refusals below rejects it
        // together with --screenshot or --bare.
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(new[] { "--headless", "--sandbox" }, out AppOptions headless, out _));
        Assert.True(headless._headless);
        // Zero is a valid --fps and must survive as given, not fall back to the default of 60;
        // --frames refuses zero.
        Assert.Equal(0, o._fps);

        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(new[] { "--full-zoo", "--view", "whole" }, out AppOptions zoo, out _));
        Assert.True(zoo._fullZoo);
        Assert.Equal(AppOptions.EView.WHOLE, zoo._view);
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(new[] { "--view=follow" }, out AppOptions follow, out _));
        Assert.Equal(AppOptions.EView.FOLLOW, follow._view);

        // One call covers the bot's settings together. The number after "minutes:" may have a
        // fraction and lands in its own field, beside the kind of ending.
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(new[] { "--autoplay", "--seed", "42", "--until=minutes:2.5", "--progress", "10" }, out AppOptions bot, out _));
        Assert.True(bot._pIsZooBot);
        Assert.Equal(42UL, bot._seed);
        Assert.Equal(ZooBotRun.EUntil.MINUTES, bot._until);
        Assert.Equal(2.5f, bot._untilMinutes);
        Assert.Equal(10f, bot._progressSeconds);
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(new[] { "--autoplay", "--until", "tutorial" }, out AppOptions tutorial, out _));
        Assert.Equal(ZooBotRun.EUntil.TUTORIAL, tutorial._until);

        // An empty command line must run, not fail, and these assertions fix what a plain start
        // uses.
        Assert.Equal(AppOptions.EResult.RUN, AppOptions.Parse(Array.Empty<string>(), out AppOptions defaults, out _));
        Assert.Equal(Tilezoo.Platform.Rng.DEFAULT_SEED, defaults._seed);
        Assert.Equal(ZooBotRun.EUntil.FINISHED, defaults._until);
        Assert.Equal(0, defaults._frames);
        Assert.Equal(60, defaults._fps);
        Assert.Null(defaults._screenshotPath);
        Assert.False(defaults._sandbox || defaults._antialias || defaults._fullZoo);
        Assert.Equal(AppOptions.EView.FOLLOW, defaults._view);
    }

    /// <summary>
    /// In the last row --bogus would be an unknown option, but --help comes before it, so parsing
    /// must stop there with HELP.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "5", "--help", "--bogus")]
    public void Help_wins_over_whatever_follows(params string[] args)
    {
        Assert.Equal(AppOptions.EResult.HELP, AppOptions.Parse(args, out _, out _));
    }

    /// <summary>
    /// The first string is the expected part of the message and the rest are the arguments. An
    /// option name is not taken as a value ("--frames --sandbox"), but "-3" is, and then fails as a
    /// number. 99999999999 is too big for a 32-bit int, and 9223372036854775808 is one more than a
    /// signed 64-bit integer holds. "--view follow --sandbox" is refused although follow is the
    /// default, so giving the option counts, not its value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--frame'", "--frame", "5")]
    [InlineData("unknown option 'game.txt'", "game.txt")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--sandbox")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--frames", "1.5")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("--fps needs a whole number", "--fps", "fast")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a value", "--screenshot=")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--sandbox takes no value", "--sandbox=yes")]
    [InlineData("--headless has no window", "--headless", "--screenshot", "a.png")]
    [InlineData("--headless has no window", "--bare", "--headless")]
    [InlineData("--view is follow or whole, not 'top'", "--view", "top")]
    [InlineData("--view needs a value", "--view")]
    [InlineData("--full-zoo takes no value", "--full-zoo=1")]
    [InlineData("are for the zoo, not the sandbox", "--sandbox", "--full-zoo")]
    [InlineData("are for the zoo, not the sandbox", "--view", "follow", "--sandbox")]
    [InlineData("--seed needs a whole number from 0", "--seed", "-1")]
    [InlineData("--seed needs a whole number from 0", "--seed", "9223372036854775808")]
    [InlineData("--until takes finished, tutorial or minutes:N", "--autoplay", "--until", "done")]
    [InlineData("--until takes finished, tutorial or minutes:N", "--autoplay", "--until", "minutes:0")]
    [InlineData("--until takes finished, tutorial or minutes:N", "--autoplay", "--until", "minutes:-2")]
    [InlineData("--progress needs a number of game seconds", "--autoplay", "--progress", "0")]
    [InlineData("they need --autoplay, without --sandbox", "--until", "tutorial")]
    [InlineData("they need --autoplay, without --sandbox", "--autoplay", "--sandbox", "--progress", "5")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Equal(AppOptions.EResult.ERROR, AppOptions.Parse(args, out _, out string? error));
        // Only a part has to match, so the full message may say more, but case matters and a null
        // error fails the test.
        Assert.Contains(reason, error);
    }
}
