/*
 * Builds one popup template under a canvas for a given player language and compares the titles a
 * player could see with the expected one. The language goes on the player record before the scene
 * loads, because the text controller and the popup are created inside that load. Two frames then
 * run before the labels are read.
 */
using Common.Controllers;
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Progress;

namespace Playroom.Game.Tests.Progress;

/// <summary>The titles of the progress screen's popups name what their pictures show, in every language.</summary>
public sealed class PopupWordsTests : GameTestBase
{
    [Theory]
    [InlineData(ProgressScene.ExtraHeartPopupTemplate, Language.English, "One more heart!")]
    [InlineData(ProgressScene.ExtraHeartPopupTemplate, Language.Arabic, "قلب آخر!")]
    [InlineData(ProgressScene.ExtraHeartPopupTemplate, Language.Spanish, "¡Un corazón más!")]
    [InlineData(ProgressScene.WinPopupTemplate, Language.English, "All Levels Complete!")]
    [InlineData(ProgressScene.WinPopupTemplate, Language.Arabic, "اكتملت كل المراحل!")]
    [InlineData(ProgressScene.WinPopupTemplate, Language.Spanish, "¡Todos los niveles completados!")]
    public void A_popup_title_matches_its_picture(string template, Language language, string title)
    {
        var host = NewHost();
        ProgressScene.Register(host.Runtime);
        PlayerManager.instance = new PlayerManager();
        PlayerManager.instance.playerData.language = language;
        GameObject popup = null!;
        host.Load("Popups", _ =>
        {
            new GameObject("Services").AddBehaviour<TextController>();
            var canvas = new GameObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            popup = GameObject.Instantiate(Templates.Get(template), canvas);
        });
        host.Step(2);
        // Labels that are switched off are left out, since an Arabic text can stand in a copy
        // beside its inactive source. Comparing the whole list with one title also fails when two
        // titles are visible.
        var shown = popup.GetBehavioursInChildren<Label>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.GameObject.Name.StartsWith("Title", StringComparison.Ordinal))
            .Select(l => l.Text);
        Assert.Equal(new[] { title }, shown);
        Assert.Equal(0, Log.ErrorCount);
    }
}
