/*
 * Registers a scene builder that fails partway, navigates to that scene and checks three results:
 * the fallback scene is showing, nothing the builder made is left in an open scene, and the
 * failure was logged as one error.
 */
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

/// <summary>A scene whose builder throws is not kept half-built: the child goes back to the lobby or the start screen.</summary>
public sealed class SceneBuildFailureTests : GameTestBase
{
    static void Broken(Scene scene)
    {
        // Made before the throw so that there is something to leave behind; the test later looks
        // for this name among the roots of the open scenes.
        new GameObject("Background");
        throw new InvalidDataException("a damaged file");
    }

    [Theory]
    [InlineData("MG_Broken", "Lobby")]
    [InlineData("Lobby", "Main")]
    public void A_scene_that_throws_while_built_is_thrown_away_and_the_fallback_is_shown(string broken, string fallback)
    {
        var host = StartGame(TempDir(), firstScene: "Progress");
        host.Runtime.Scenes.Register(broken, Broken);

        NavigationController.instance!.GoToScene(broken, NavigationPoint.Campaign_Start);

        Assert.True(host.RunUntil(() => !NavigationController.inProcess, 10));
        Assert.Equal(fallback, host.Scene.Name);
        Assert.DoesNotContain(host.Runtime.Scenes.OpenScenes.SelectMany(s => s.Roots), o => o.Name == "Background");
        var line = Assert.Single(Log.Errors);
        Assert.Contains($"Scene '{broken}' could not be built (InvalidDataException: a damaged file); going to '{fallback}' instead", line);
        // The builder's exception is reported through the error line above, so it must not turn up
        // as a logged exception too.
        Assert.Empty(Log.Exceptions);
    }
}
