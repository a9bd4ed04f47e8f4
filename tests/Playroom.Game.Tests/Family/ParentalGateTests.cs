/*
 * Drives the gate through a headless host: a test asks for something guarded, checks that nothing
 * has happened yet, then taps the digits and checks the result. AnswerAsAGrownUp does the tapping
 * by reading the expected digits from the gate's challenge. One test works on GateChallenge alone,
 * without a host. The gate's state and the link opener are static, so the constructor and Dispose
 * set and clear them around the tests.
 */
using Playroom.Engine.Hosting;
using Playroom.Engine.Input;
using Playroom.Engine.Storage;
using Playroom.Game.Core;
using Playroom.Game.UI;

namespace Playroom.Game.Tests.Family;

/// <summary>The parental gate in front of quitting, links, rate-us and the parents' page.</summary>
public sealed class ParentalGateTests : GameTestBase, IDisposable
{
    readonly string dataDir = TempDir();
    readonly List<string> opened = new();

    /// <summary>
    /// Records the link and reports success, so a test can count what would have been opened
    /// without starting a browser. Tests about failing links replace it.
    /// </summary>
    public ParentalGateTests() => WebLink.Opener = link => { opened.Add(link); return true; };

    public void Dispose()
    {
        WebLink.Opener = null;
        ParentalGate.Kiosk = false;
    }

    /// <summary>
    /// Single makes the tap fail if the digit is on no key or on more than one.
    /// </summary>
    static void TapKey(HeadlessHost host, ParentalGate gate, int digit) =>
        host.TapUI(gate.keys.Single(k => k.digit == digit).button.GameObject);

    /// <summary>
    /// Passes the gate as it stands, even after wrong tries: it first waits out a lock, for at most
    /// one second more than LongPause, then taps the digits in order. They are copied beforehand,
    /// so a change to the challenge during the taps cannot disturb the loop.
    /// </summary>
    static void AnswerAsAGrownUp(HeadlessHost host, ParentalGate gate)
    {
        Assert.True(host.RunUntil(() => !gate.IsLocked, ParentalGate.LongPause + 1));
        foreach (var d in gate.challenge!.Digits.ToArray()) TapKey(host, gate, d);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_child_tapping_keys_at_random_does_not_get_through_and_a_grown_up_then_does(int seed)
    {
        var host = StartGame(dataDir);
        int passed = 0;
        var gate = ParentalGate.Ask(() => passed++)!;
        host.Step();
        // The open gate holds the game's clock still; the scale of 1 at the end shows that passing
        // it lets play go on.
        Assert.Equal(0, host.Runtime.Clock.TimeScale);

        // Seeded, so a failing case can be repeated exactly. The upper bound of Next is exclusive,
        // giving digits 1 to 9, and the pauses between taps run from 0.1 to 0.7 seconds.
        var child = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            TapKey(host, gate, child.Next(1, 10));
            host.Run(0.1f + (float)child.NextDouble() * 0.6f);
        }
        Assert.Equal(0, passed);
        Assert.True(ParentalGate.IsOpen);

        AnswerAsAGrownUp(host, gate);
        host.Step();
        Assert.Equal(1, passed);
        Assert.False(ParentalGate.IsOpen);
        Assert.Equal(1, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_wrong_number_draws_new_numbers_and_the_digits_are_three_different_ones()
    {
        var challenge = new GateChallenge(new Random(5));
        var first = challenge.Digits.ToArray();
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, d => Assert.InRange(d, 1, 9));
        Assert.Equal(GateStep.Progress, challenge.Press(first[0]));
        // Picks the lowest digit that is not the expected second one: for 4, 1, 7 it is 2, for 4,
        // 6, 7 it is 1.
        int wrong = Enumerable.Range(1, 9).First(d => d != first[1]);
        Assert.Equal(GateStep.Wrong, challenge.Press(wrong));
        // A wrong digit also discards the correct one before it, so entry starts again from the
        // first. The digits are read again from the challenge below because the earlier copy may
        // no longer apply.
        Assert.Equal(0, challenge.Entered);
        foreach (var d in challenge.Digits.Take(2)) Assert.Equal(GateStep.Progress, challenge.Press(d));
        Assert.Equal(GateStep.Passed, challenge.Press(challenge.Digits[2]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_and_the_close_box_quit_only_through_the_gate(bool kiosk)
    {
        var host = NewHost();
        // Empty builders are enough, as the test looks only at the gate and the quit flag.
        foreach (var name in new[] { "Main", "Lobby" }) host.Runtime.Scenes.Register(name, _ => { });
        GameSetup.Install(host.Runtime, new GameOptions { DataDir = dataDir, Seed = 7, Kiosk = kiosk });
        host.Runtime.Scenes.LoadScene("Lobby");
        host.Step();

        host.PressKey(Key.Escape);
        var gate = ParentalGate.Current;
        Assert.NotNull(gate);
        Assert.False(GameSetup.QuitRequested);
        host.TapUI(gate!.cancel!.GameObject);
        host.Step();
        Assert.False(ParentalGate.IsOpen);
        Assert.False(GameSetup.QuitRequested);

        // The window's close box, as the executable reports it; asking again while the gate is open changes nothing.
        GameSetup.RequestQuit();
        // The second request must neither quit nor stack another gate on the first, which the
        // Single below checks.
        GameSetup.RequestQuit();
        host.Step();
        gate = ParentalGate.Current!;
        Assert.Single(host.Runtime.FindObjectsOfType<ParentalGate>());
        AnswerAsAGrownUp(host, gate);
        Assert.True(GameSetup.QuitRequested);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_web_link_opens_only_after_the_gate_and_never_in_kiosk_mode(bool kiosk, int expected)
    {
        var host = StartGame(dataDir);
        ParentalGate.Kiosk = kiosk;
        ParentalGate.OpenLink("https://playroom.example.org/privacy");
        host.Step();
        Assert.Empty(opened);
        Assert.Equal(!kiosk, ParentalGate.IsOpen);
        // In kiosk mode no gate is shown, so there is nothing to answer and the count of opened
        // links stays 0.
        if (ParentalGate.Current is { } gate) AnswerAsAGrownUp(host, gate);
        Assert.Equal(expected, opened.Count);
    }

    [Theory]
    [InlineData(Language.English, "This web page could not be opened")]
    [InlineData(Language.Arabic, "تعذر فتح صفحة الويب")]
    [InlineData(Language.Spanish, "No se pudo abrir esta página web")]
    public void A_link_that_cannot_be_opened_says_so_on_screen_with_its_address_and_the_button_closes_it(Language language, string says)
    {
        var host = StartGame(dataDir);
        PlayerManager.instance!.ChangeLanguage(language);
        WebLink.Opener = _ => false; // no program to open links with on this computer
        ParentalGate.OpenLink("https://playroom.example.org/privacy");
        host.Step();
        AnswerAsAGrownUp(host, ParentalGate.Current!);
        host.Step();
        var notice = Assert.Single(host.Runtime.FindObjectsOfType<LinkNotice>());
        // Only the beginning is compared, which leaves room for more text after the sentence.
        Assert.StartsWith(says, notice.message!.Text);
        Assert.Equal("https://playroom.example.org/privacy", notice.address!.Text);
        // The address must read left to right even when the language is Arabic.
        Assert.False(notice.address.RightToLeft);
        host.TapUI(notice.ok!.GameObject);
        host.Step();
        Assert.Empty(host.Runtime.FindObjectsOfType<LinkNotice>());

        // A link that opens says nothing.
        WebLink.Opener = _ => true;
        // Without the question first, the opener's answer alone decides whether a notice appears.
        ParentalGate.OpenLink("https://playroom.example.org/privacy", askFirst: false);
        host.Step();
        Assert.Empty(host.Runtime.FindObjectsOfType<LinkNotice>());
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_link_the_system_reports_later_as_not_opened_is_said_on_screen_too()
    {
        // An xdg-open that starts but finds no browser, as on a desktop without one.
        var bin = Path.Combine(dataDir, "bin");
        Directory.CreateDirectory(bin);
        var fake = Path.Combine(bin, "xdg-open");
        // The script starts normally and then ends with a non-zero code, so the failure is known
        // only once the process has finished.
        File.WriteAllText(fake, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // Placed first so that this script is found before an installed xdg-open. PATH belongs to
        // the whole process, which is why the finally block puts the old value back.
        Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
        try
        {
            var host = StartGame(dataDir);
            // Takes out the recorder set by the constructor, so that the link goes to the system's
            // own opener.
            WebLink.Opener = null;
            ParentalGate.OpenLink("https://playroom.example.org/terms", askFirst: false);
            // The limit is in real time because the script runs outside the game's clock. The loop
            // steps the host so that a late report can reach the screen; if none comes in 10
            // seconds, the Single below fails.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!host.Runtime.FindObjectsOfType<LinkNotice>().Any() && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(20);
            }
            var notice = Assert.Single(host.Runtime.FindObjectsOfType<LinkNotice>());
            Assert.Equal("https://playroom.example.org/terms", notice.address!.Text);
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }
    }
}
