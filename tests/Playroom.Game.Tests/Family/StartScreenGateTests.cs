using Playroom.Game.Tests.Menus;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Family;

/// <summary>The start-up screen's grown-up buttons lead through the gate.</summary>
public sealed class StartScreenGateTests : MenuTestBase
{
    [Theory]
    [InlineData("Button_Exit")]
    [InlineData("Button_Parents")]
    public void The_exit_and_padlock_buttons_ask_the_gate_and_a_grown_up_gets_through(string button)
    {
        Start(MenuScenes.Main, pm => pm.AddFlag("ParentsConsent"));
        host.TapUI(Obj(button));
        host.Step();
        var gate = ParentalGate.Current;
        Assert.NotNull(gate);
        Assert.False(GameSetup.QuitRequested);
        Assert.Empty(host.Runtime.FindObjectsOfType<ParentsPage>());

        foreach (var d in gate!.challenge!.Digits.ToArray()) host.TapUI(gate.keys.Single(k => k.digit == d).button.GameObject);
        host.Step();
        Assert.False(ParentalGate.IsOpen);
        if (button == "Button_Exit") Assert.True(GameSetup.QuitRequested);
        else Assert.Single(host.Runtime.FindObjectsOfType<ParentsPage>());
    }
}
