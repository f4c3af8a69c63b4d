/*
 * Checks sound by reading the state of the two SoundManager sources: the clip and loop flag of the
 * music source, and the one-shot count of the effects source. Start builds a level whose clips are
 * known objects, then a test steps the world or calls a UIManager method directly and compares.
 * The last test follows the cross-promotion button to the launcher, which records addresses
 * instead of opening them.
 */
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.UI;

/// <summary>What the in-game interface plays: the level music at start and the click of the buttons that
/// have one, and nothing for the result panels, the text panel or messages.</summary>
public class InterfaceSoundTests
{
    /// <summary>
    /// Click and Music are separate objects, so an identity check can tell which of them a source
    /// was given.
    /// </summary>
    private static readonly AudioClip Click = new("click", new float[48000 * 10], 48000);
    private static readonly AudioClip Music = new("level music", new float[48000 * 10], 48000);

    private static LevelFixture Start(int level)
    {
        PublishedInstances.ResetForTests();
        // The clips are added in the setup callback, which hands them to the level as part of its
        // start instead of after it.
        return LevelFixture.Start(level, _ =>
        {
            var clips = new GameObject("Clips").AddComponent<AudioClipsSource>();
            clips.GenericButtonClip = Click;
            clips.GamePlayClip = Music;
        });
    }

    [Fact]
    public void The_level_music_loops_from_the_first_frame()
    {
        using var f = Start(2);
        f.World.Step(LevelFixture.Frame);
        var music = SoundManager.Instance!.MusicSource;
        Assert.Same(Music, music.Clip);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal(0, SoundManager.Instance.EffectsSource.OneShotCount);
    }

    /// <summary>
    /// Each row pairs a method name with the clicks expected from one call. Using nameof makes a
    /// renamed method a compile error here instead of a failed lookup at run time.
    /// </summary>
    public static TheoryData<string, int> Operations => new()
    {
        { nameof(UIManager.ObjectPannelOKBtnClick), 1 },
        { nameof(UIManager.OnGamePausePannelShow), 1 },
        { nameof(UIManager.OnGameResume), 1 },
        { nameof(UIManager.OnMainMenuButtonClick), 1 },
        { nameof(UIManager.OnRestartLevel), 1 },
        { nameof(UIManager.OnNextLevel), 1 },
        { nameof(UIManager.CrosPromoLinkOpen), 1 },
        { nameof(UIManager.watchRewardedVideo), 1 },
        { nameof(UIManager.InGameTextButtonClick), 0 },
        { nameof(UIManager.OnLevelCompletePannelShow), 0 },
        { nameof(UIManager.OnLevelFailedPannelShow), 0 },
        { nameof(UIManager.OpenExceptionText), 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Buttons_click_once_and_the_result_panels_play_no_click(string operation, int clicks)
    {
        using var f = Start(3);
        f.SkipIntro();
        var effects = SoundManager.Instance!.EffectsSource;
        // A zero count after the intro means that whatever is counted below comes from the
        // operation alone.
        Assert.Equal(0, effects.OneShotCount);
        var ui = f.UI;
        switch (operation)
        {
            case nameof(UIManager.OnMainMenuButtonClick): ui.OnMainMenuButtonClick("MainMenu"); break;
            case nameof(UIManager.OpenExceptionText): ui.OpenExceptionText("The door is locked"); break;
            // Reflection with null arguments fits only public methods without parameters; an
            // operation that takes an argument needs its own case above, as the two string ones
            // have.
            default: typeof(UIManager).GetMethod(operation)!.Invoke(ui, null); break;
        }
        Assert.Equal(clicks, effects.OneShotCount);
        f.Advance(2f);                            // nor do the chains that follow
        Assert.Equal(clicks, effects.OneShotCount);
    }

    [Fact]
    public void The_cross_promotion_button_opens_its_address()
    {
        using var f = Start(3);
        f.World.Step(LevelFixture.Frame);
        f.UI.AndroidLink = "https://example.org/more-games";
        f.UI.CrosPromoLinkOpen();
        // The cast throws if the world's launcher is not the recording one, so the test fails
        // before it compares addresses.
        var opened = (RecordingUrlLauncher)AppServices.Of(f.World).Launcher;
        Assert.Equal(new[] { "https://example.org/more-games" }, opened.Opened);
    }
}
