/*
 * Builds the main menu that the panel tests run against, from a scene text held in code instead of
 * the assets folder. StartMenu makes a FrontendFixture, hands it the text under a scene name and
 * starts that scene, so the caller gets back a menu that is already started. Tests then look
 * objects up by the ids in the text and call the handlers attached to them, which makes those ids
 * a contract between the two sides. The text is constant and shared; the running state belongs to
 * the returned fixture, which the caller has to dispose.
 */
namespace HollowHouse.Game.Tests.Frontend;

/// <summary>A small main menu: the handler with every panel, each panel's card (scale 0) and elements.</summary>
public static class MenuFixture
{
    public const string Yaml = """
        objects:
          - id: manager
            components: [GameManager]
          - id: clips
            components:
              - AudioClipsSource: {MainMenuClip: t_music, GenericButtonClip: t_click, Horror: t_horror}
          - id: Menu
            components:
              - MainMenuHandler:
                  NumImage: "@NumImage"
                  SettingPannel: "@Settings"
                  sharePannel: "@About"
                  InfoPannel: "@Info"
                  TutorialPannel: "@Tutorial"
                  ChangeNamePannel: "@ChangeName"
                  LeaderBoardPannel: "@Leaderboard"
                  ExitPanel: "@Exit"
                  EffectsButton: "@EffectsSwitch"
                  MusicButton: "@MusicSwitch"
                  LeaderboardButton: "@LeaderboardButton"
                  EffectButtonEnable: "icon:sound"
                  EffectButtonDisable: "icon:sound-off"
                  MusicButtonEnable: "icon:music"
                  MusicButtonDisable: "icon:music-off"
                  PrivacyPolicyLink: "https://example.org/privacy"
                  MoreAppAndriod: "https://example.org/more"
                  StorePageLink: "https://example.org/store/hollowhouse"
              - CompanyInfo:
                  FacebookLink: "https://example.org/fb"
                  FacebookPageNumber: "1234"
                  TwitterLink: "https://example.org/tw"
                  TwitterPageId: "5678"
                  YoutubeLink: "https://example.org/yt"
          - id: LeaderboardButton
            components:
              - Image
              - Button: {Interactable: false}
          - id: NumImage
            active: false
            components:
              - Image
              - ClipPlayer:
                  PlayAutomatically: false
                  Clip: {Name: veil, Alpha: [{Time: 0, Value: 0}, {Time: 2, Value: 1}]}
          - id: Settings
            active: false
            components:
              - SettingPanelHandler: {Sound: "@EffectsSwitch", Music: "@MusicSwitch", BackButton: "@SettingsBack"}
            children:
              - id: SettingsCard
                transform: {scale: 0}
                children:
                  - id: EffectsSwitch
                    transform: {scale: 0}
                    components: [Image, Button]
                  - id: MusicSwitch
                    transform: {scale: 0}
                    components: [Image, Button]
                  - id: SettingsBack
                    transform: {scale: 0}
                    components: [Image, Button]
          - id: About
            active: false
            components:
              - AboutPanelHandler: {Logo: "@AboutLogo", BackButton: "@AboutBack"}
            children:
              - id: AboutCard
                transform: {scale: 0}
                children:
                  - id: AboutLogo
                    transform: {scale: 0}
                  - id: AboutBack
                    transform: {scale: 0}
          - id: Info
            active: false
            components:
              - InfoPannelHandler:
                  SharePanel: "@InfoCard"
                  FaceBookBtn: "@Facebook"
                  TwitterBtn: "@Twitter"
                  YoutubeBtn: "@Youtube"
                  CompanyLogo: "@CompanyLogo"
                  BackBtn: "@InfoBack"
            children:
              - id: InfoCard
                transform: {scale: 0}
                children:
                  - id: CompanyLogo
                    transform: {scale: 0}
                  - id: Facebook
                    components: [{Image: {Type: Filled, FillAmount: 0}}]
                  - id: Youtube
                    components: [{Image: {Type: Filled, FillAmount: 0}}]
                  - id: Twitter
                    components: [{Image: {Type: Filled, FillAmount: 0}}]
                  - id: InfoBack
                    active: false
          - id: Tutorial
            active: false
            components:
              - TutorialPannelHandler: {TutorialPannel: "@Tutorial", TutorialScreens: "@Screens"}
            children:
              - id: TutorialCard
                transform: {scale: 0}
                children:
                  - id: Screens
                    children:
                      - id: Screen0
                      - {id: Screen1, active: false}
                      - {id: Screen2, active: false}
                      - {id: Screen3, active: false}
                      - {id: Screen4, active: false}
          - id: ChangeName
            active: false
            components:
              - ChangeNameHandler: {InputText: "@NameText", WarningText: "@Warning", ChangeNamePannel: "@ChangeName"}
            children:
              - id: ChangeNameCard
                transform: {scale: 0}
                children:
                  - id: NameText
                    components: [Text]
                  - id: Warning
                    active: false
                    components: [Text]
          - id: Leaderboard
            active: false
            children:
              - id: LeaderboardCard
                transform: {scale: 0}
          - id: Exit
            active: false
            components:
              - ExitPanelHandler: {ExitHeader: "@ExitHeader", YesButton: "@ExitYes", NoButton: "@ExitNo"}
            children:
              - id: ExitCard
                transform: {scale: 0}
                children:
                  - id: ExitHeader
                    active: false
                    transform: {scale: 0}
                  - id: ExitYes
                    transform: {scale: 0}
                  - id: ExitNo
                    transform: {scale: 0}
          - id: BackKey
            components:
              - EixtManager: {BackGround: "@BackKeyShade", ExitPanel: "@BackKeyBox", YesBtn: "@BackKeyYes", NoBtn: "@BackKeyNo"}
          - id: BackKeyShade
            active: false
            children:
              - id: BackKeyBox
                transform: {scale: 0}
                children:
                  - {id: BackKeyYes, active: false}
                  - {id: BackKeyNo, active: false}
        """;

    /// <summary>
    /// Returns a started menu. The optional callback receives the preference store, which lets a
    /// test put saved values in place; leaving it out passes null on to the fixture. Callers hold
    /// the result in a using declaration, because each call makes a new fixture, and handlers such
    /// as MainMenuHandler are reached through a static Instance that a later test will read as
    /// well.
    /// </summary>
    public static FrontendFixture StartMenu(Action<HollowHouse.Engine.PreferenceStore>? stored = null)
    {
        // The fixture comes first because the scene is registered on it, and the scene has to be
        // registered before it can be started. The name "MainMenu" appears in both calls and must
        // be the same in both, since it is what ties the start to the text given just before.
        var f = new FrontendFixture(stored);
        f.Scene("MainMenu", Yaml).Start("MainMenu");
        return f;
    }
}
