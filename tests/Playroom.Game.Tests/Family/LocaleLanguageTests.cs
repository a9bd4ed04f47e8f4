/*
 * Checks where the game's language comes from at start-up. The first test maps locale strings to a
 * language, with Arabic for a locale that is neither English nor Spanish; the second restarts the
 * game on one data folder to see which source wins.
 */
using Playroom.Game.Core;
namespace Playroom.Game.Tests.Family;

public sealed class LocaleLanguageTests : GameTestBase
{
    [Theory]
    [InlineData("ar_EG.UTF-8", null, Language.Arabic)]
    [InlineData("en_US.UTF-8", null, Language.English)]
    [InlineData("es_ES.UTF-8", null, Language.Spanish)]
    [InlineData("fr_FR.UTF-8", null, Language.Arabic)]
    [InlineData(null, null, Language.Arabic)]
    [InlineData("C.UTF-8", null, Language.Arabic)]
    [InlineData("en_US.UTF-8", "es_MX.UTF-8", Language.Spanish)]   // LC_ALL wins over LANG
    [InlineData("es_ES.UTF-8", "fr_FR.UTF-8", Language.Arabic)]
    public void The_first_language_comes_from_the_locale(string? lang, string? lcAll, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        // The lookup is passed in as a function, so the cases use this dictionary and not the
        // environment of the machine running the tests.
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(v => env.GetValueOrDefault(v)));
    }

    [Fact]
    public void A_first_start_speaks_the_locale_s_language_and_a_stored_choice_wins_over_it()
    {
        var dir = TempDir();
        var host = NewHost();
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dir, FirstLanguage = Language.Spanish });
        Assert.Equal(Language.Spanish, PlayerManager.instance!.Language);
        PlayerManager.instance.ChangeLanguage(Language.English);

        // Stands for a restart: the host is new and only the data folder is carried over.
        ResetProcessState();
        GameSetup.Install(NewHost().Runtime, new GameOptions { DataDir = dir, FirstLanguage = Language.Spanish });
        Assert.Equal(Language.English, PlayerManager.instance!.Language);

        ResetProcessState();
        // Language, unlike FirstLanguage, replaces the stored English. The next start passes
        // neither option, so finding Arabic there shows that the override was saved.
        GameSetup.Install(NewHost().Runtime, new GameOptions { DataDir = dir, Language = Language.Arabic });
        ResetProcessState();
        GameSetup.Install(NewHost().Runtime, new GameOptions { DataDir = dir });
        Assert.Equal(Language.Arabic, PlayerManager.instance!.Language);
    }
}
