/*
 * Assembles the object tree of the meta stage: camera, localization, canvas, lobby backdrop, the
 * welcome, main menu and level map windows, and the stage view that ties them together. Build
 * makes the windows first, then hands them to MetaStageView as openers, along with openers over
 * shared, confirm, shop and extras templates. The welcome and menu windows are left inactive after
 * building. Their buttons reach the window component through binders that hold a target and a
 * method name, so no click handler is written here.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;

namespace Larkmoor.Scenes;

/// <summary>
/// "2.MetaStage": the meta stage view over its windows. The desktop is the welcome window, the manager's desk in
/// the lobby, which stays behind every window; its button (or a click anywhere on it) opens the main menu, a card
/// of big buttons over the dimmed desk. The level map, shop and extras windows are not part of the scene yet.
/// </summary>
public static class MetaStageScene
{
    public const string Name = Larkmoor.MetaStage.LM_MetaStage.SceneName;

    /// <summary>The main menu's buttons, top to bottom: name, caption key, command, fill.</summary>
    public static readonly (string Name, string Key, string Command, Color Fill)[] MenuButtons =
    [
        ("Play Button", "Meta/MainMenu/Play", nameof(MainMenuWindow.Play), Palette.Coral),
        ("Settings Button", "Meta/MainMenu/Settings", nameof(MainMenuWindow.OpenSettings), Palette.Teal),
        ("Help Button", "Meta/MainMenu/Help", nameof(MainMenuWindow.OpenHelp), Palette.Teal),
        ("Extras Button", "Meta/MainMenu/Extras", nameof(MainMenuWindow.OpenExtras), Palette.Teal),
        ("Credits Button", "Meta/MainMenu/Credits", nameof(MainMenuWindow.OpenCredits), Palette.Teal),
        ("Quit Button", "Meta/MainMenu/Quit", nameof(MainMenuWindow.Quit), Palette.Slate),
    ];

    /// <summary>
    /// The order matters: the lobby is the stage's first child, so it lies behind the windows added
    /// after it, and the windows must exist before the stage view whose initialiser wraps them in
    /// openers.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Meta Camera");
        camera.Add(new Camera { ClearColor = Palette.Cream, Orthographic = true });
        camera.Add(new CameraController());

        new SceneObject("Localization").Add(new LocalizationService());
        var canvas = Ui.RootCanvas("Meta Canvas", 5);
        var stage = UIObject.CreateStretched("Meta Stage", canvas.Transform);
        BuildLobby(stage.Transform);
        var welcome = BuildWelcome(stage.Transform);
        var menu = BuildMainMenu(stage.Transform);
        var map = LevelMapTemplate.Build(stage.Transform);
        // The initialiser runs before Add receives the view, so the openers and music are already
        // set when the view joins the object. Set them here and not after Add.
        stage.Add(new MetaStageView
        {
            WindowsContainer = stage.Transform,
            Desktop = new Corvel.UI.UIManager.DesktopOpener(welcome),
            MainMenuWindow = new SimpleOpenUIWindow<MainMenuWindow>.Opener(menu),
            GlobalMapWindow = new SimpleOpenUIWindow<GlobalMapWindow>.Opener(map),
            QuitGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Quit)),
            ConfirmOpenReplayMatch = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Replay)),
            ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
            SettingsWindow = SharedWindowTemplates.SettingsOpener(),
            LanguageWindow = SharedWindowTemplates.LanguageOpener(),
            HelpWindow = SharedWindowTemplates.HelpOpener(),
            ShopWindow = ShopTemplate.Opener(),
            ExtraWindow = ExtraWindowTemplate.Opener(),
            BaseMusic = LobbyMusic(),
        });
        new SceneObject("Meta Cheats").Add(new MetaCheatPanel());
    }

    /// <summary>The lobby loop from the world view's music library; none when the scene runs without a world.</summary>
    private static AudioItem LobbyMusic()
    {
        // Looks among inactive objects too, so an audio manager that is switched off still counts.
        var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
        var music = audio != null ? GameAudio.Library(audio, GameAudio.MusicLibraryName) : null;
        // A missing manager and a missing library both end here as null and give the default
        // AudioItem, so the stage can be built without music.
        return music != null ? new AudioItem(music, GameAudio.Music.Lobby) : default;
    }

    /// <summary>The lobby with the manager's desk, behind every window: the menus and their questions dim it.</summary>
    private static void BuildLobby(Transform parent)
    {
        var root = UIObject.CreateStretched("Lobby", parent);
        root.Add(new Image { Color = Palette.Wall, RaycastTarget = false });
        // Anchored along the bottom edge: the width follows the screen and the height stays 210.
        // The skirting below starts at that same 210, so change both together.
        var floor = Ui.Box("Floor", root.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 210));
        floor.Add(new Image { Color = Palette.Floor, RaycastTarget = false });
        var skirting = Ui.Box("Skirting", root.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(0, 14));
        skirting.Add(new Image { Color = Palette.Wood, RaycastTarget = false });
        var desk = Ui.At("Desk", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(820, 150));
        desk.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Wood, RaycastTarget = false });
        // Hangs on the desk's top edge with a centred pivot, half above and half below it. The
        // width is relative, so it is 820 + 40 = 860 and juts out 20 on each side.
        var top = Ui.Box("Desk Top", desk.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 22));
        top.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Color.Hex("#D9A066"), RaycastTarget = false });
    }

    /// <summary>
    /// Builds the welcome window, which also serves as the stage's desktop. Two ways lead to
    /// OpenMainMenu: the button on the card, and a button covering the whole window.
    /// </summary>
    private static WelcomeWindow BuildWelcome(Transform parent)
    {
        var root = UIObject.CreateStretched("Welcome Window", parent);
        // The whole desk takes a click: any click opens the menu.
        var anywhere = root.Add(new Image { Color = Color.White with { A = 0f } });
        var window = root.Add(new WelcomeWindow());
        // The target image is fully transparent and there only to catch clicks, so the button has
        // no colour transition to show.
        root.Add(new Button { TargetGraphic = anywhere, Transition = SelectionTransition.None });
        root.Add(new ButtonClickBinder { Target = window, MethodName = nameof(WelcomeWindow.OpenMainMenu) });

        var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(760, 330));
        Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.3f });
        // The panel's image would otherwise stop clicks on the card from reaching the full-window
        // image behind it. The band is made non-blocking for the same reason; only the start
        // button keeps its own click.
        card.GetComponentInChildren<Image>(true)!.RaycastTarget = false;
        var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 84));
        band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
        Ui.LocalizedLabel(band.Transform, "Title", "Meta/Welcome/Title", 38, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        var sub = Ui.Box("Subtitle", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(-80, 60));
        Ui.LocalizedLabel(sub.Transform, "Text", "Meta/Welcome/Subtitle", 28, Palette.Slate);
        CommandButton(card.Transform, "Start Button", "Meta/Welcome/Start", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(360, 80),
            Palette.Coral, window, nameof(WelcomeWindow.OpenMainMenu), 32);
        var hint = Ui.At("Hint", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 40));
        Ui.LocalizedLabel(hint.Transform, "Text", "Meta/Welcome/Hint", 26, Palette.Slate);
        // Deactivated last, once everything is attached; Build wraps the returned window in the
        // desktop opener.
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the menu card over a veil that covers the whole window, with one button for each
    /// entry of MenuButtons. All the buttons call methods on the single MainMenuWindow added to the
    /// root.
    /// </summary>
    private static MainMenuWindow BuildMainMenu(Transform parent)
    {
        var root = UIObject.CreateStretched("Main Menu Window", parent);
        root.Add(new Image { Color = Palette.Slate with { A = 0.55f } });
        var window = root.Add(new MainMenuWindow());
        const float step = 76;
        // Six buttons give 160 + 6 * 76 = 616. The fixed 160 leaves room for the title band above
        // the buttons and a margin below them.
        float height = 160 + MenuButtons.Length * step;
        var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, height));
        Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.3f });
        var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 76));
        band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
        Ui.LocalizedLabel(band.Transform, "Title", "Meta/MainMenu/Title", 36, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < MenuButtons.Length; i++)
        {
            var (name, key, command, fill) = MenuButtons[i];
            // Positions run down from the card's top: -142 for the first button, -218 for the
            // second, -522 for the sixth. Buttons are 64 high on a step of 76, which leaves gaps
            // of 12.
            CommandButton(card.Transform, name, key, new Vector2(0.5f, 1f), new Vector2(0, -142 - step * i), new Vector2(380, 64), fill, window, command, 28);
        }
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes a captioned button whose click calls the method named by command on target. The name
    /// must match a method of the target's type; the compiler does not check the pairing, so
    /// callers pass nameof.
    /// </summary>
    private static void CommandButton(Transform parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Component target, string command, float fontSize)
    {
        var button = Ui.Button(parent, name, key, anchor, position, size, fill, Palette.Cream);
        button.Colors = button.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.94f, 0.94f, 0.94f) };
        // Relies on Ui.Button having put a Text somewhere under the button, active or not; without
        // one the next line throws.
        var caption = button.SceneObject.GetComponentInChildren<Text>(true)!;
        caption.FontSize = fontSize;
        // The caption carries its own key and is told to ignore any parent key, so it does not
        // depend on where the button is placed.
        caption.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
        button.SceneObject.Add(new ButtonClickBinder { Target = target, MethodName = command });
    }
}
