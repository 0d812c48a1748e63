using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>Keyboard focus over the shipped popups: where it starts and the order Tab walks them in.</summary>
public sealed class ShippedFocusTests : InterfaceTest
{
    private string Name((IFocusable target, int stop) f) => ((Component)f.target).element.name;

    /// <summary>
    /// The settings skip the hidden restore button, the ad removal that is not for sale and the one not owned;
    /// the pause popup's second layout stays out while hidden; the time-up popup's video is off without adverts.
    /// </summary>
    [Theory]
    [InlineData("settings", "MusicButton", "CloseButton,MusicButton,SFXButton,NotificationsButton,RelaxedButton,InterfaceSizeButton,ReducedMotionButton,LanguageButton,PrivacyButton,TermsButton,SupportButton")]
    [InlineData("pause", "ResumeButton", "SettingsButton,CloseButton,ResumeButton,RestartButton")]
    [InlineData("timeUp", "CoinsButton", "CoinsButton,CloseButton")]
    [InlineData("quitConfirmation", "ConfirmButton", "CloseButton,CancelButton,ConfirmButton")]
    [InlineData("rateUs", "DeclineButton", "Star1Button,Star2Button,Star3Button,Star4Button,Star5Button,DeclineButton")]
    public void Focus_starts_on_the_default_choice_and_Tab_walks_only_the_controls_that_show(string popup, string first, string order)
    {
        AddManager<StringManager>("Strings");
        PopupManager popups = PopupManager(Resources.LoadText(Game.PopupManager.PATH)!);
        popups.Show(popup, null, resetNavigation: false);
        StepSeconds(0.5f);

        host.PressKey(KeyCode.Tab);
        Assert.Equal(first, ((Component)host.focus.focused!).element.name);
        string[] expected = order.Split(',');
        Assert.Equal(expected, host.focus.GetFocusOrder(host.roots).Select(Name));

        // Round the whole order and back to where it began.
        var walked = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            host.PressKey(KeyCode.Tab);
            walked.Add(((Component)host.focus.focused!).element.name);
        }

        Assert.Equal(first, walked[^1]);
        Assert.Equal(expected.Length, walked.Distinct().Count());
    }
}
