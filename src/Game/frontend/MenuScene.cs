/*
 * Builds the whole menu scene as one object tree: Build makes Lobby, SelectCharacters, Menu and
 * MenuFocus as loose objects, hands them to the Build… helpers, which create the screens and store
 * their labels, buttons and panels in those objects' fields, and then attaches them. Sibling order
 * is drawing order, so screens come first, then the shared card grid and fighter previews, then
 * panels, then the title. Clicks run methods of the wired objects, while the back key goes through
 * MenuFocus to MenuBack. The loading screen is a separate, hidden root that Menu receives. The
 * small components at the end start stage swipes, bind the cards and pulse the title prompt.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Services;
using static KiClash.Game.Frontend.MenuKit;

namespace KiClash.Game.Frontend;

/// <summary>
/// The menu scene "Menu 2", built in code: the title screen (once per run), the lobby home, the versus,
/// quick-match and quest screens over one shared card grid, the stage chooser, the credits, and the
/// loading screen that a match start switches on. Laid out for a 16:9 screen of 1280×720 and up.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;

    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    /// <summary>
    /// The home entries are 112 high and placed 128 apart (190, 62, -66, -194), which leaves a gap
    /// of 16 between them.
    /// </summary>
    private static readonly Vector2 EntrySize = new(600, 112);
    /// <summary>
    /// Slots and grid share one row. On a 1920 wide canvas the left slot covers 60 to 560, the grid
    /// 580 to 1340 and the right slot 1360 to 1860, so widening any of them by more than 20 makes
    /// them overlap.
    /// </summary>
    private static readonly Vector2 SlotSize = new(500, 640);
    private static readonly Vector2 GridSize = new(760, 660);
    private static readonly Vector2 GridPos = new(0, -50);
    /// <summary>The line under a mode screen's heading (the CPU level, the rules), clear of the heading and of the grid's prompt.</summary>
    private const float SubLineY = -160;
    /// <summary>
    /// A preview is 60 narrower than its slot, so BuildPreviews insets it by 30 on either side.
    /// </summary>
    private static readonly Vector2 PreviewSize = new(440, 440);
    /// <summary>
    /// SlotX is the gap between a slot and its side of the screen, and SlotY is how far the slot's
    /// centre stands above the middle. The previews and names are placed from the same two values,
    /// so they follow when a slot is moved.
    /// </summary>
    private const float SlotX = 60, SlotY = 60;

    /// <summary>The tips of the loading screen.</summary>
    public static readonly string[] TipTexts =
    [
        "Hold I (or a trigger) to charge ki. Moving stops the charge, so pick a safe moment.",
        "Punch with J four times in a row for the full combo; the last blow knocks the opponent down.",
        "K throws a fireball. Press it while charging and you fire a beam instead.",
        "Shift dashes through the gap; while charging it teleports you behind the opponent.",
        "Two beams that meet push against each other: the stronger one wins the clash.",
        "Each fighter's special skill sits on L. Learn what yours does in training first.",
        "A full transform gauge turns your fighter into a stronger form for the rest of the match.",
        "A quick match is won by the first fighter to win two bouts.",
        "Escape pauses a fight; from the pause you can go back to the menu.",
    ];

    /// <summary>Quest opponents by roster index, and the coins a won quest pays at "Medium".</summary>
    public static readonly (int Opponent, int Coins)[] Quests = [(5, 150), (11, 250), (13, 400)];

    /// <summary>
    /// The order of the calls matters in two ways. Later siblings are drawn over earlier ones, and
    /// some steps read fields that earlier helpers have set, such as menu.map. Code that must run
    /// at a click is given as a lambda or method, so it may refer to objects that are built later.
    /// </summary>
    public static void Build(World world)
    {
        var skin = UiSkin.Default;
        Progress.GetData.Ensure(world);
        Ads.AdsInitializer.Ensure(world);
        var characters = FrontendLists.Characters();
        var stages = FrontendLists.Stages();

        var root = world.CreateObject("Menu");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 0;
        root.AddComponent<UiGroup>();
        var screen = Fill(world, "Menu Screen", root.Transform);
        HudKit.Image(Fill(world, "Backdrop", screen.Transform), skin.LobbyBackground, Color.White);
        MenuMotion.Sky(world, screen.Transform);

        var lobbyGo = Fill(world, "Lobby", screen.Transform);
        var lobby = new Lobby();
        // The roster gets its own copy of the list, so entries added to or removed from it do not
        // change the characters list that the helpers below go on using.
        var roster = new SelectCharacters { characters = new List<GameObject>(characters), nyxar = FrontendLists.Bonus() };
        // With no stages the scene to load falls back to SceneNames.Stage. tourScenes holds the
        // scene names in the same order as scenes, so one index fits both. audioManager receives
        // BuildAudio as a delegate, which is not called here.
        var menu = new Menu
        {
            readsStoredSettings = true,
            scenes = stages,
            sceneToLoad = stages.Length > 0 ? stages[0].sceneName : SceneNames.Stage,
            tourScenes = Array.ConvertAll(stages, s => s.sceneName),
            menu2 = screen,
            audioManager = BuildAudio,
        };
        // The focus works on everything below root. Its layers list is filled further down as each
        // panel is made, so a new panel over the screen has to be added there too.
        var focus = new MenuFocus { root = root };

        var lt = lobbyGo.Transform;
        var home = BuildHome(world, skin, lobby, lt);
        var versus = BuildVersus(world, skin, lobby, menu, roster, lt);
        var quick = BuildQuick(world, skin, menu, roster, lt);
        // The quest screen is built now, but its quest table only after the grid, because the
        // table has to cover the cards. mapBtn is carried over so that closing the table can give
        // the focus back to it.
        var quests = BuildQuests(world, skin, menu, roster, lt, characters, focus, out var mapBtn);
        // lobby.menu is the versus screen's object. The Menu component itself goes into
        // lobby.menuComp further down.
        lobby.menu = versus;
        lobby.quickMatch = quick;
        lobby.quests = quests;
        // Looks up the child named "Heading" in each screen, the name MenuKit.Heading gives its
        // plate. A screen without such a child is skipped silently.
        MenuMotion.Headings(versus, quick, quests);
        MetaScreens.BuildScreens(world, skin, lobby, menu, roster, focus, lt, home.Transform);

        // The grid, previews and names belong to the lobby and not to one mode screen, so the
        // three modes share a single set. They are built after those screens to be drawn over the
        // slots.
        BuildGrid(world, skin, lobby, roster, lt, characters.Count);
        BuildPreviews(world, roster, menu, lt);
        BuildQuestTable(world, skin, menu, lt, characters, focus, mapBtn);

        // Panels made after this button are drawn over it. It calls lobby.Back directly, whereas
        // the back key goes through MenuBack, which first looks for an open panel.
        var back = Button(world, skin.ButtonSecondary, lt, "Back", "Back", new(0, 1), new(36, -36), new(220, 96), 42, new(0, 1));
        back.OnClick.Add(lobby.Back);
        lobby.backBtn = back.GameObject;

        var credits = BuildCredits(world, skin, lobby, lt);
        lobby.credit = credits;
        focus.layers.Add(credits);
        var replays = ReplayList.Build(world, skin, lobby, focus, lt);
        lobby.replays = replays;
        focus.layers.Add(replays.GameObject);
        // A closer answers whether it had something to close. MenuBack relies on the same kind of
        // answer from ClosePanel: true means the key press is used up, false lets it go on to the
        // next step.
        lobby.panelClosers.Add(() =>
        {
            if (!replays.GameObject.ActiveInHierarchy) return false;
            replays.Close();
            return true;
        });
        var settings = SettingsPanel.Build(world, skin, lt);
        settings.focus = focus;
        // Hides the panel before the focus moves to the Settings entry on the home screen. The
        // back key reaches this as well, through settings.Back in MenuBack.
        settings.onBack = () => { settings.GameObject.SetActive(false); focus.Prefer(lobby.settingsEntry); };
        lobby.settings = settings;
        focus.layers.Add(settings.GameObject);
        // menu.map is set by BuildQuestTable, so this has to stay below that call, or the quest
        // table would never become a focus layer.
        if (menu.map != null) focus.layers.Add(menu.map);
        MetaScreens.BuildDialogs(world, skin, lobby, roster, focus, lt);

        // The title hangs under root beside the menu screen and after it, so it covers the whole
        // lobby until its start handler hides it.
        var title = BuildTitle(world, skin, root.Transform, characters, focus, lobby);
        focus.layers.Add(title);
        var splash = root.AddComponent(new SplashScene { isBackFace = true, gameScreen = title });
        _ = splash;

        Ads.LobbyAdvert.Build(world, home.Transform, root.Transform, lobby.dailyRewardCoins);
        // while an advert plays, the menu's keys reach only its close control
        if (Ads.AdvertService.Of(world).panel is { } advert) focus.layers.Add(advert.GameObject);

        // Made after the title and the advert so that the ring is drawn over both. The two player
        // frames added below come later still and lie above the ring.
        focus.ring = FocusRing(world, root.Transform);

        // The loading screen has its own root and canvas, so hiding or showing the menu's objects
        // does not touch it. Menu keeps the reference.
        var loading = BuildLoading(world, skin, stages);
        menu.loadingScene = loading;

        // These objects refer to one another in a circle, so none could be given all its partners
        // when it was created. The links are closed here, before any of them is attached.
        lobby.selectCharacters = roster;
        lobby.menuComp = menu;
        lobby.focus = focus;
        roster.menu = menu;
        roster.lobby = lobby;
        menu.lobby = lobby;
        menu.selectCharacters = roster;
        // The focus knows nothing of panels or screens; what the back key means is decided in
        // MenuBack.
        focus.back = () => MenuBack(lobby, menu);

        // The components are attached only now, when their fields are filled, so code that runs
        // once they are part of the scene finds its screens, buttons and partners. A new field
        // should be set above this line.
        lobbyGo.AddComponent(lobby);
        lobbyGo.AddComponent(roster);
        // The frames are in player order: index 0 is P1 with its tag on the left, index 1 is P2
        // with its tag on the right.
        root.AddComponent(new TwoPlayerChoice
        {
            menu = menu, lobby = lobby, roster = roster, focus = focus,
            frames = new[] { PlayerFrame(world, root.Transform, "P1", Player1Gold, left: true), PlayerFrame(world, root.Transform, "P2", Player2Cyan, left: false) },
        });
        root.AddComponent(focus);
        root.AddComponent(menu);
        // Has to come last, because it walks the buttons that exist under root at this moment,
        // hidden ones included. A button added later would not get its scale reset, and the
        // loading screen's button is outside this root.
        MenuMotion.ResetScaleOnHide(root);
    }

    /// <summary>Escape or the pad's B: closes a panel over the screen, otherwise the lobby's back.</summary>
    private static void MenuBack(Lobby lobby, Menu menu)
    {
        // One press undoes one thing: the checks run from the panels down to the screen below, and
        // the first that applies ends the method. Once a match is starting, or the lobby is
        // destroyed, the key does nothing.
        if (lobby.IsDestroyed || menu.MatchStarting) return;
        if (lobby.settings != null && lobby.settings.GameObject.ActiveInHierarchy) { lobby.settings.Back(); return; }
        // Takes the same steps as the Close button in BuildCredits: sound, hide, focus back to the
        // Credits entry. A change to one belongs in the other.
        if (lobby.credit != null && lobby.credit.ActiveInHierarchy) { lobby.PlaySfx(Sfx.UiClick); lobby.SetActiveOff(lobby.credit); lobby.focus?.Prefer(lobby.creditEntry); return; }
        // Map is a toggle, used by both the button that opens the quest table and the one that
        // closes it. The check that the table is showing keeps the back key from opening it.
        if (menu.map != null && menu.map.ActiveInHierarchy) { menu.Map(); lobby.focus?.Prefer(menu.mapBtn?.GetComponent<UiButton>()); return; }
        // Covers the panels that registered a closer in lobby.panelClosers, such as the replay
        // list.
        if (lobby.ClosePanel()) return;
        // The home screen has nothing behind it, so the key is ignored there and does not leave
        // the game.
        if (lobby.AtHome) return;
        lobby.Back();
    }

    // ---------------------------------------------------------------- the home screen

    private static GameObject BuildHome(World w, UiSkin skin, Lobby lobby, Transform parent)
    {
        // Builds the home screen and stores its buttons and value labels in the lobby. The entry
        // fields serve as places for the focus to return to when a screen or panel closes.
        var home = Fill(w, "Home", parent);
        var ht = home.Transform;
        lobby.home = home;

        var plate = Node(w, "Logo", ht, new(0.5f, 1), new(0, -34), new(820, 168), new(0.5f, 1));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        var logo = HudKit.Text(Fill(w, "Label", plate.Transform, 0, 12, 0, 0), "KI CLASH", 104, Gold);
        logo.OutlineWidth = 6f;

        // balances, top left
        lobby.coins = Balance(w, skin, ht, "Coins", skin.Coin, new(72, 72), new(40, -40));
        // lumorb is the label of the keys balance. The box starts 150 down because the coins box
        // above it ends at 136 (40 + 96).
        lobby.lumorb = Balance(w, skin, ht, "Keys", skin.Key, new(88, 56), new(40, -150));

        // the entries
        var versus = Button(w, skin.Button, ht, "Versus", "Versus", Mid, new(0, 190), EntrySize, 52);
        // two people at one machine: at the foot of the right-hand column
        var twoPlayers = Button(w, skin.Button, ht, "Two Players", "2 Players", new(1, 0.5f), new(-60, -194), new(440, 112), 50, new(1, 0.5f));
        // The last row, at -194, is shared: Settings stands on the left, Credits in the middle and
        // 2 Players on the right, each 112 high. Moving one of them breaks the line.
        var quick = Button(w, skin.Button, ht, "Quick Match", "Quick Match", Mid, new(0, 62), EntrySize, 52);
        var quests = Button(w, skin.Button, ht, "Quests", "Quests", Mid, new(0, -66), EntrySize, 52);
        var credits = Button(w, skin.ButtonSecondary, ht, "Credits", "Credits", Mid, new(0, -194), EntrySize, 52);
        versus.OnClick.Add(lobby.GoToMenu);
        twoPlayers.OnClick.Add(lobby.GoToTwoPlayer);
        lobby.twoPlayerEntry = twoPlayers;
        quick.OnClick.Add(lobby.GoToRandom);
        quests.OnClick.Add(lobby.GoToMap);
        credits.OnClick.Add(lobby.GoToCredit);
        // homeFirst is the button that gets the focus when the title screen closes, and it is the
        // same button as the Versus entry.
        lobby.homeFirst = lobby.versusEntry = versus;
        lobby.quickEntry = quick;
        lobby.questEntry = quests;
        lobby.creditEntry = credits;

        // the settings at the left-hand column's foot, and a way out in the bottom right corner
        var settingsEntry = Button(w, skin.ButtonSecondary, ht, "Settings", "Settings", new(0, 0.5f), new(60, -194), new(360, 112), 50, new(0, 0.5f));
        settingsEntry.OnClick.Add(lobby.GoToSettings);
        lobby.settingsEntry = settingsEntry;
        // nothing to save first: the save file is written at every change and the stored settings as the run ends
        var quit = Button(w, skin.ButtonSecondary, ht, "Quit", "Quit", new(1, 0), new(-30, 75), new(200, 96), 42, new(1, 0));
        // the saved replays, in the bottom left corner
        var replaysEntry = Button(w, skin.ButtonSecondary, ht, "Replays", "Replays", new(0, 0), new(30, 75), new(200, 96), 40, new(0, 0));
        // The replay list is built after the home screen, so lobby.replays is still unset here.
        // The lambda reads it at the click, and does nothing if there is no list.
        replaysEntry.OnClick.Add(() => lobby.replays?.Open());
        lobby.replaysEntry = replaysEntry;
        quit.OnClick.Add(() => w.RequestQuit());

        // The pivot is put on the bottom edge, so the 10 is the gap between the screen's edge and
        // the text box. The box ends at 50, below the setting buttons, which start at 64.
        Text(w, "Keys", ht, "Arrows or WASD move   \u00b7   Enter or A presses   \u00b7   Esc or B goes back", 28, Soft,
            new(0.5f, 0), new(0, 10), new(1400, 40)).WithPivot(new(0.5f, 0));

        // the three settings, along the bottom
        lobby.hardTMP = Setting(w, skin, ht, "Difficulty", "CPU level", -500, lobby.Hard);
        // The three buttons are 440 wide with centres 500 apart, which leaves 60 between them.
        // Setting returns the value label, empty at first, and the lobby keeps it to write the
        // current value.
        lobby.speedText = Setting(w, skin, ht, "Speed", "Game speed", 0, lobby.Speed);
        lobby.hpText = Setting(w, skin, ht, "HP", "Fighter HP", 500, lobby.HP);
        return home;
    }

    /// <summary>
    /// Makes an icon and an amount in an inset box and returns the amount label, which reads "0"
    /// until its owner writes to it. The text starts at 126 so that it clears the wider icon, which
    /// ends at 110 (22 + 88).
    /// </summary>
    private static UiText Balance(World w, UiSkin skin, Transform parent, string name, Sprite icon, Vector2 iconSize, Vector2 pos)
    {
        var box = Node(w, name, parent, new(0, 1), pos, new(320, 96), new(0, 1));
        Panel(box, skin, inset: true, alpha: 0.92f);
        var pic = Node(w, "Icon", box.Transform, new(0, 0.5f), new(22, 0), iconSize, new(0, 0.5f));
        HudKit.Image(pic, icon, Color.White).PreserveAspect = true;
        return Text(w, "Amount", box.Transform, "0", 52, Ink, new(0, 0.5f), new(126, 0), new(180, 80), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
    }

    /// <summary>
    /// Builds a two-line button from the ordinary one by reusing its caption as the small heading
    /// and adding a second label for the value. A press only runs the given action; writing the new
    /// value into the returned label is left to that action's owner.
    /// </summary>
    private static UiText Setting(World w, UiSkin skin, Transform parent, string name, string caption, float x, Action press)
    {
        var b = Button(w, skin.ButtonSecondary, parent, name, "", new(0.5f, 0), new(x, 64), new(440, 136), 30, new(0.5f, 0), out var top);
        var label = top.GameObject;
        // the button's own caption is the small heading; the value sits under it, larger
        var rt = label.GetComponent<UiRect>()!;
        // Insets are left, bottom, right, top. In a button 136 high the heading runs from 70 to
        // 126 above the bottom edge, and the value below it from 22 to 74.
        rt.Stretch(14, 70, 14, 10);
        top.Text = caption;
        top.FontSize = 32;
        top.Color = new Color(0.9f, 0.95f, 1f, 1f);
        var value = Fill(w, "Value", b.Transform, 14, 22, 14, 62);
        var valueText = HudKit.Text(value, "", 50, Color.White);
        b.OnClick.Add(press);
        return valueText;
    }

    // ---------------------------------------------------------------- fighter slots and the grid

    /// <summary>A fighter slot: a frame with a heading and a placeholder shown while it is empty.</summary>
    private static GameObject Slot(World w, UiSkin skin, Transform parent, string heading, bool right, out GameObject empty,
        string? hint = null, string mark = "?") => Slot(w, skin, parent, heading, right, out empty, out _, hint, mark);

    /// <summary>
    /// Builds one slot and hands back its placeholder and heading label for the caller to store.
    /// The slot object is named after the heading, such as "You Slot". Without a hint, the right
    /// slot says "The opponent" and the left one "Choose a fighter".
    /// </summary>
    private static GameObject Slot(World w, UiSkin skin, Transform parent, string heading, bool right, out GameObject empty,
        out UiText headingText, string? hint = null, string mark = "?")
    {
        var anchor = right ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        // Anchor and pivot are the same edge point, so the offset is the plain gap to the screen's
        // side: +60 on the left, -60 on the right.
        var slot = Node(w, heading + " Slot", parent, anchor, new(right ? -SlotX : SlotX, SlotY), SlotSize, anchor);
        Panel(slot, skin, inset: true, alpha: 0.9f);
        headingText = Text(w, "Heading", slot.Transform, heading, 44, Gold, new(0.5f, 1), new(0, -44), new(460, 60));
        // Mark and hint are both children of this one object, so hiding it clears the slot for a
        // preview in a single step. BuildVersus finds the hint again by its name, "Hint".
        empty = Fill(w, "Empty", slot.Transform, 20, 90, 20, 90);
        Text(w, "Mark", empty.Transform, mark, 220, new Color(1, 1, 1, 0.25f), Mid, new(0, 30), new(300, 260));
        Text(w, "Hint", empty.Transform, hint ?? (right ? "The opponent" : "Choose a fighter"), 36, Soft, Mid, new(0, -150), new(440, 50));
        return slot;
    }

    /// <summary>
    /// Versus has two slots, a confirm button under each, the stage chooser in the middle and three
    /// start buttons along the bottom. The cards and previews come from BuildGrid and
    /// BuildPreviews.
    /// </summary>
    private static GameObject BuildVersus(World w, UiSkin skin, Lobby lobby, Menu menu, SelectCharacters roster, Transform parent)
    {
        var screen = Fill(w, "Versus", parent);
        var st = screen.Transform;
        Heading(w, skin, st, "Versus");
        var cpuCaption = Text(w, "CPU Caption", st, "CPU level:", 36, Soft, new(0.5f, 1), new(-160, SubLineY), new(300, 50), TextAlign.MiddleRight);
        lobby.hardTMP2 = Text(w, "CPU Level", st, "", 36, Gold, new(0.5f, 1), new(160, SubLineY), new(300, 50), TextAlign.MiddleLeft);
        // Caption and value of the CPU level are two separate objects, right- and left-aligned so
        // that they read as one line. They are kept together here so they can be handled as one.
        lobby.versusCpuLine = new[] { cpuCaption.GameObject, lobby.hardTMP2.GameObject };

        var left = Slot(w, skin, st, "You", right: false, out var empty0, out var heading0);
        var right = Slot(w, skin, st, "Opponent", right: true, out var empty1, out var heading1);
        lobby.versusHeadings = new[] { heading0, heading1 };
        // Index 0 is the left side and index 1 the right in all the paired arrays: versusHeadings,
        // bgs, selectButtons, dones, and PIs and names in BuildPreviews. Player_Selected takes the
        // same number, so swapping one array alone would mix up the two sides.
        menu.bgs = new GameObject?[] { empty0, empty1 };
        // Found by name, so renaming the "Hint" child in Slot would leave this null without an
        // error.
        lobby.versusOpponentHint = empty1.Transform.Find("Hint")?.GameObject.GetComponent<UiText>();

        // Hangs below its slot: the button's top edge is 20 under the slot's bottom edge. That
        // puts it between 260 and 164 above the foot of the 1080 high canvas, just clear of the
        // Fight! button, whose top is at 156.
        var ok0 = Button(w, skin.Button, left.Transform, "Confirm", "Confirm", new(0.5f, 0), new(0, -20), new(380, 96), 46, new(0.5f, 1));
        var ok1 = Button(w, skin.Button, right.Transform, "Confirm", "Confirm", new(0.5f, 0), new(0, -20), new(380, 96), 46, new(0.5f, 1));
        ok0.OnClick.Add(() => roster.Player_Selected(0));
        ok1.OnClick.Add(() => roster.Player_Selected(1));
        roster.selectButtons = new UiButton?[] { ok0, ok1 };
        menu.dones = new GameObject?[] { ok0.GameObject, ok1.GameObject };

        // the choice area: the prompt over the grid while a fighter is to be chosen
        var area = Fill(w, "Choice Area", st);
        // This object draws nothing itself; the visible "Choose your fighter" text is made in
        // BuildGrid, inside the card frame.
        menu.selectArea = area;

        BuildStageChooser(w, skin, menu, st);

        var play = Button(w, skin.Button, st, "Play", "Fight!", new(0.5f, 0), new(0, 40), new(400, 116), 54, new(0.5f, 0));
        var train = Button(w, skin.ButtonSecondary, st, "Training", "Training", new(0.5f, 0), new(-460, 40), new(400, 116), 46, new(0.5f, 0));
        var watch = Button(w, skin.ButtonSecondary, st, "Watch", "Watch CPU vs CPU", new(0.5f, 0), new(460, 40), new(400, 116), 40, new(0.5f, 0));
        // The handlers belong to Menu, and the button objects are handed to it as well, so Menu
        // can show or hide each of the three.
        play.OnClick.Add(menu.PlayRandom);
        train.OnClick.Add(menu.TrainBtn);
        watch.OnClick.Add(menu.Watch);
        menu.playBtn = play.GameObject;
        menu.trainBtn = train.GameObject;
        menu.watchBtn = watch.GameObject;
        return screen;
    }

    /// <summary>
    /// The three pictures and the stage title start out empty. Menu receives them and fills them
    /// in, so this method needs no stage list. The current stage is in the middle, with the
    /// previous one above it and the next one below.
    /// </summary>
    private static void BuildStageChooser(World w, UiSkin skin, Menu menu, Transform parent)
    {
        var chooser = Node(w, "Stage", parent, Mid, new(0, -14), new(520, 300));
        HudKit.Sliced(chooser, skin.PanelInset, new Color(1, 1, 1, 0.9f), 0.6f);
        var current = Fill(w, "Picture", chooser.Transform, 10, 10, 10, 10);
        // The picture has to take touches, because StageSwipe on the same object only hears of a
        // press that lands on it.
        var img = HudKit.Image(current, null, Color.White, raycast: true);
        current.AddComponent(new StageSwipe { menu = menu });
        menu.sceneAvt = img;
        menu.stageChooser = chooser;
        var strip = Node(w, "Name", current.Transform, new(0.5f, 0), new(0, 0), new(500, 60), new(0.5f, 0));
        HudKit.Image(strip, ShapeSprites.Pixel, new Color(0, 0, 0, 0.55f));
        menu.sceneTitle = HudKit.Text(Fill(w, "Label", strip.Transform), "", 40, Ink);

        // The pivot is the bottom edge and the anchor the chooser's top, so the preview stands 16
        // above the frame. The next stage mirrors this below. 208 by 117 is a 16:9 picture.
        var pre = Node(w, "Previous Stage", chooser.Transform, new(0.5f, 1), new(0, 16), new(208, 117), new(0.5f, 0));
        var preImg = HudKit.Image(pre, null, new Color(1, 1, 1, 0.85f));
        var preBtn = PictureButton(pre, preImg);
        preBtn.OnClick.Add(menu.PreScene);
        Text(w, "Caption", pre.Transform, "Previous stage", 28, Ink, new(0.5f, 0.5f), Vector2.Zero, new(204, 40));
        menu.preSceneAvt = preImg;

        var next = Node(w, "Next Stage", chooser.Transform, new(0.5f, 0), new(0, -16), new(208, 117), new(0.5f, 1));
        var nextImg = HudKit.Image(next, null, new Color(1, 1, 1, 0.85f));
        var nextBtn = PictureButton(next, nextImg);
        nextBtn.OnClick.Add(menu.NextScene);
        Text(w, "Caption", next.Transform, "Next stage", 28, Ink, new(0.5f, 0.5f), Vector2.Zero, new(204, 40));
        menu.nextSceneAvt = nextImg;
        // Starts hidden; Menu holds it as stageChooser and can show it when a stage is to be
        // picked.
        chooser.SetActive(false);
    }

    /// <summary>
    /// Quick match needs only the player's choice. That slot's placeholder goes into
    /// roster.soloEmpty, while the opponent's is not kept, so its question mark stays.
    /// </summary>
    private static GameObject BuildQuick(World w, UiSkin skin, Menu menu, SelectCharacters roster, Transform parent)
    {
        var screen = Fill(w, "Quick Match", parent);
        var st = screen.Transform;
        Heading(w, skin, st, "Quick Match", 620);
        Text(w, "Rules", st, "First to two won bouts, against a random opponent", 36, Soft, new(0.5f, 1), new(0, SubLineY), new(1000, 50));
        Slot(w, skin, st, "You", right: false, out var mine);
        roster.soloEmpty.Add(mine);
        var right = Slot(w, skin, st, "Opponent", right: true, out _, "A random opponent");
        var random = Button(w, skin.Button, right.Transform, "Random", "Random opponent", new(0.5f, 0), new(0, -20), new(440, 96), 42, new(0.5f, 1));
        // The click goes to the roster, which picks the opponent, although it is Menu that holds
        // the button object.
        random.OnClick.Add(roster.RandomE);
        menu.randomBtn = random.GameObject;
        return screen;
    }

    /// <summary>
    /// Lays out the quest screen without its table and returns the "Choose a quest" button through
    /// mapBtn. The player's placeholder joins the quick match one in roster.soloEmpty, since the
    /// two screens share the preview.
    /// </summary>
    private static GameObject BuildQuests(World w, UiSkin skin, Menu menu, SelectCharacters roster, Transform parent,
        IReadOnlyList<GameObject> characters, MenuFocus focus, out UiButton mapBtn)
    {
        var screen = Fill(w, "Quests", parent);
        var st = screen.Transform;
        Heading(w, skin, st, "Quests");
        Text(w, "Rules", st, "Beat a chosen rival; the doubled reward of a quest pays keys", 36, Soft, new(0.5f, 1), new(0, SubLineY), new(1100, 50));
        Slot(w, skin, st, "You", right: false, out var mine);
        roster.soloEmpty.Add(mine);
        var right = Slot(w, skin, st, "Rival", right: true, out _, "A rival of your choice", "!");
        mapBtn = Button(w, skin.Button, right.Transform, "Choose Quest", "Choose a quest", new(0.5f, 0), new(0, -20), new(440, 96), 42, new(0.5f, 1));
        mapBtn.OnClick.Add(menu.Map);
        menu.mapBtn = mapBtn.GameObject;

        return screen;
    }

    /// <summary>The quest panel, over the quest screen and its card grid.</summary>
    private static void BuildQuestTable(World w, UiSkin skin, Menu menu, Transform parent, IReadOnlyList<GameObject> characters, MenuFocus focus, UiButton mapBtn)
    {
        // the quest panel over the screen
        var table = Dimmed(w, "Quest Table", parent);
        // The panel is 760 high, so its edges are 380 from the middle, and the rows and the Close
        // button are placed against that.
        var panel = Node(w, "Panel", table.Transform, Mid, new(0, 0), new(1100, 760));
        Panel(panel, skin);
        Heading(w, skin, panel.Transform, "Choose a quest", 620, 50);
        var quest = table.AddComponent(new Quest { table = table });
        // Rows are 150 high and 170 apart, at 200, 30 and -140. The third ends at -215 and the
        // Close button starts at -240, so a fourth row would need a taller panel.
        float y = 200;
        foreach (var (index, coins) in Quests)
        {
            // A quest whose opponent index lies beyond the roster is left out. Since y moves only
            // after a row has been built, the next quest takes the place and no gap remains.
            if (index >= characters.Count) continue;
            var enemy = characters[index];
            var row = Button(w, skin.ButtonSecondary, panel.Transform, "Quest " + enemy.Name, "", Mid, new(0, y), new(940, 150), 40, null, out var caption, out var captionRect);
            caption.Text = $"Defeat {CharacterArt.DisplayName(enemy)}\n{coins} coins, and {Quest.QuestKeys} keys for the double reward";
            caption.FontSize = 36;
            // The left inset of 170 keeps the text clear of the portrait, which ends at 146 (28 +
            // 118).
            captionRect.Stretch(170, 14, 24, 8);
            caption.Alignment = TextAlign.MiddleLeft;
            var avatar = Node(w, "Avatar", row.Transform, new(0, 0.5f), new(28, 4), new(118, 118), new(0, 0.5f));
            HudKit.Image(avatar, CharacterArt.Avatar(enemy), Color.White).PreserveAspect = true;
            int pay = coins;
            // enemy and pay are declared inside the loop, so each row's handler keeps its own
            // opponent and reward.
            row.OnClick.Add(() => quest.Play(enemy, pay));
            y -= 170;
        }
        var close = Button(w, skin.ButtonSecondary, panel.Transform, "Close", "Close", new(0.5f, 0), new(0, 40), new(300, 100), 44, new(0.5f, 0));
        // Map hides the table here because it is showing. The focus then returns to the button
        // that opened it, as it does with the back key.
        close.OnClick.Add(() => { menu.Map(); focus.Prefer(mapBtn); });
        menu.map = table;
        table.SetActive(false);
    }

    /// <summary>
    /// Builds the card grid shared by the modes: a frame with the prompt, a scrolling viewport in
    /// it and the list of cards in that. The cards are made blank here and bound to fighters later
    /// by CharFrame.
    /// </summary>
    private static void BuildGrid(World w, UiSkin skin, Lobby lobby, SelectCharacters roster, Transform parent, int count)
    {
        // Pos1 and Pos2 draw nothing. They are markers for the lobby, with the same place and size
        // as the card frame.
        var pos2 = Node(w, "Pos2", parent, Mid, GridPos, GridSize);
        var pos1 = Node(w, "Pos1", parent, Mid, GridPos, GridSize);
        lobby.pos1 = pos1;
        lobby.pos2 = pos2;

        // the card frame: the prompt over the grid and the scrolling viewport, placed and shown as one
        var frame = Node(w, "Card Frame", parent, Mid, GridPos, GridSize);
        var prompt = Text(w, "Choose Prompt", frame.Transform, "Choose your fighter", 40, Gold, new(0.5f, 1), new(0, 30), new(700, 50), pivot: new(0.5f, 0.5f));
        prompt.ShadowColor = new Color(0, 0, 0, 0.6f);
        lobby.colorM = prompt.GameObject;

        var view = Fill(w, "Cards", frame.Transform);
        // The viewport takes touches itself, so that a pointer in the gaps between cards still
        // lands on the scroll area.
        Panel(view, skin, inset: true, alpha: 0.86f).RaycastTarget = true;
        var area = view.AddComponent<UiScrollArea>();
        area.ScrollSensitivity = 90f;
        // Anchor and pivot are the top edge, so the list keeps its top in place when its height
        // changes.
        var content = Node(w, "Card List", view.Transform, new(0.5f, 1), Vector2.Zero, new(GridSize.X, GridSize.Y), new(0.5f, 1));
        area.Content = content.GetComponent<UiRect>();
        roster.charactersList = content;
        // The lobby gets the outer frame and not the viewport, so hiding or moving it takes the
        // prompt along.
        lobby.scrollArea = frame;

        // one card more than the roster: the bonus fighter's slot
        int cards = Math.Min(SelectCharacters.Capacity, Math.Max(count, 1) + 1);
        // With 13 fighters this makes 14 cards, and with an empty roster 2, unless
        // SelectCharacters.Capacity is lower. Cards are numbered from 0 in roster order.
        var list = new SelectMenu?[cards];
        for (int i = 0; i < cards; i++) list[i] = Card(w, skin, content.Transform, roster, i);
        roster.characterCards = list;
        // Added after characterCards is set, because CharFrame reads that array when it first
        // becomes active.
        content.AddComponent(new CharFrame { roster = roster });
    }

    /// <summary>
    /// Builds one blank, hidden card. All cards start at the same spot at the top of the list, with
    /// no picture or name; these are supplied once the roster binds and lays them out.
    /// </summary>
    private static SelectMenu Card(World w, UiSkin skin, Transform parent, SelectCharacters roster, int index)
    {
        var go = Node(w, "Card " + index, parent, new(0.5f, 1), Vector2.Zero, new(170, 232), new(0.5f, 1));
        var frame = HudKit.Sliced(go, skin.Panel, Color.White, 0.5f);
        var button = PictureButton(go, frame);
        var pic = Node(w, "Avatar", go.Transform, new(0.5f, 1), new(0, -14), new(142, 142), new(0.5f, 1));
        var avatar = HudKit.Image(pic, null, Color.White);
        avatar.PreserveAspect = true;
        // Leaves a strip from 12 to 66 above the card's foot for the name, 10 below the portrait,
        // which ends at 76.
        var name = Fill(w, "Name", go.Transform, 8, 12, 8, 166);
        var label = HudKit.Text(name, "", 27, Ink);
        // Keeps a long name on one line, as the strip is only 54 high.
        label.WordWrap = false;
        var lockGo = Node(w, "Lock", go.Transform, Mid, new(0, 20), new(72, 84));
        HudKit.Image(lockGo, skin.Padlock, Color.White).PreserveAspect = true;
        lockGo.SetActive(false);
        var card = go.AddComponent(new SelectMenu { sprite = avatar, label = label, button = button, lockIcon = lockGo, roster = roster });
        MetaScreens.DecorateCard(w, skin, card);
        button.OnClick.Add(card.Select);
        go.SetActive(false);
        return card;
    }

    /// <summary>
    /// Makes one pair of previews and names for the three mode screens. They are children of the
    /// lobby placed over the slots by calculation, not children of the slots, so a change to Slot
    /// has to be matched here.
    /// </summary>
    private static void BuildPreviews(World w, SelectCharacters roster, Menu menu, Transform parent)
    {
        // the previews stand in the slots, the opponent's mirrored so the two face each other
        var p0At = new Vector2(SlotX + (SlotSize.X - PreviewSize.X) / 2, SlotY - 10);
        // The position works out at x = 60 + (500 - 440) / 2 = 90 from the left side, which
        // centres the picture in its slot.
        var p0 = Picture(w, "Preview 1", parent, null, new(0, 0.5f), p0At, PreviewSize, new(0, 0.5f));
        // mirrored about its pivot on the left edge, so the picture reaches leftward from its position
        var p1 = Picture(w, "Preview 2", parent, null, new(1, 0.5f), new(-SlotX - (SlotSize.X - PreviewSize.X) / 2, SlotY + 10), PreviewSize, new(0, 0.5f));
        // The pivot is the left edge, so flipping turns the picture over to the left: from -90 it
        // covers -530 to -90, inside the slot's -560 to -60. With the pivot on the right edge it
        // would land off the screen.
        p1.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Centred on the slot, 50 above its bottom edge: x = 60 + 250 = 310 and y = 60 - 320 + 50
        // = -210.
        var n0 = Text(w, "Name 1", parent, "", 44, Ink, new(0, 0.5f), new(SlotX + SlotSize.X / 2, SlotY - SlotSize.Y / 2 + 50), new(480, 60), pivot: new(0.5f, 0.5f));
        var n1 = Text(w, "Name 2", parent, "", 44, Ink, new(1, 0.5f), new(-SlotX - SlotSize.X / 2, SlotY - SlotSize.Y / 2 + 50), new(480, 60), pivot: new(0.5f, 0.5f));
        roster.PIs = new UiImage?[] { p0, p1 };
        roster.names = new UiText?[] { n0, n1 };
        // The starting place of the left preview is kept as a vector for the roster and, below, as
        // a marker rectangle for the menu, so both can put the picture back after it has moved.
        roster.soloPreviewPos = p0At;
        var marker = Node(w, "PIpos1", parent, new(0, 0.5f), p0At, PreviewSize, new(0, 0.5f));
        menu.PIpos1 = marker.GetComponent<UiRect>();
        p0.GameObject.SetActive(false);
        p1.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- credits, title, loading

    /// <summary>The credits: each part of the game and who or what made it.</summary>
    public static readonly (string Part, string By)[] CreditLines =
    [
        ("Fighters, poses, portraits", "our figure painter"),
        ("Stages and effects", "our stage and effect painters"),
        ("Music and sound effects", "our synthesiser and sequencer"),
        ("CPU opponent", "our fight brain, in four levels"),
        ("Engine, physics, menus", "our own engine layer"),
        ("Text", "Lato Bold by \u0141ukasz Dziedzic, SIL OFL 1.1"),
        ("Window, drawing, sound", "raylib and Raylib-cs (zlib), on .NET"),
    ];

    /// <summary>
    /// The credits buttons open these addresses. They need to start with http or https, since the
    /// link opener refuses anything else.
    /// </summary>
    public const string FontLicenceUrl = "https://openfontlicense.org";
    public const string FontUrl = "https://www.latofonts.com";
    public const string RaylibUrl = "https://www.raylib.com";

    /// <summary>
    /// Builds the credits table hidden and returns it; Build adds it to the lobby and to the focus
    /// layers.
    /// </summary>
    private static GameObject BuildCredits(World w, UiSkin skin, Lobby lobby, Transform parent)
    {
        var table = Dimmed(w, "Credits", parent);
        var panel = Node(w, "Panel", table.Transform, Mid, new(0, -10), new(1240, 860));
        Panel(panel, skin);
        var pt = panel.Transform;
        Heading(w, skin, pt, "Credits", 480, 50);
        float y = 250;
        foreach (var (part, by) in CreditLines)
        {
            // The two columns meet around the middle: the part ends 20 to the left of it and the
            // maker starts 20 to the right.
            Text(w, "Part", pt, part, 36, Gold, Mid, new(-20, y), new(520, 48), TextAlign.MiddleRight).WithPivot(new(1, 0.5f));
            Text(w, "By", pt, by, 36, Ink, Mid, new(20, y), new(580, 48), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
            y -= 58;
        }
        var licence = Button(w, skin.Button, pt, "Font Licence", "Font licence", new(0.5f, 0), new(-380, 170), new(340, 100), 40, new(0.5f, 0));
        var font = Button(w, skin.Button, pt, "Font", "Lato", new(0.5f, 0), new(0, 170), new(340, 100), 40, new(0.5f, 0));
        var raylib = Button(w, skin.Button, pt, "Raylib", "raylib", new(0.5f, 0), new(380, 170), new(340, 100), 40, new(0.5f, 0));
        LinkButton(licence, FontLicenceUrl);
        LinkButton(font, FontUrl);
        LinkButton(raylib, RaylibUrl);
        var close = Button(w, skin.ButtonSecondary, pt, "Close", "Close", new(0.5f, 0), new(0, 40), new(300, 100), 44, new(0.5f, 0));
        close.OnClick.Add(() => { lobby.PlaySfx(Sfx.UiClick); lobby.SetActiveOff(table); lobby.focus?.Prefer(lobby.creditEntry); });
        table.SetActive(false);
        return table;
    }

    /// <summary>A credits button that opens its link through its own <see cref="OpenLink"/> (with the click sound).</summary>
    private static void LinkButton(UiButton button, string url)
    {
        // OpenLink here is the component type, not the static method of the same name below.
        var link = button.GameObject.AddComponent<OpenLink>();
        button.OnClick.Add(() =>
        {
            AudioManager.Play(Sfx.UiClick);
            link.Open(url);
        });
    }

    /// <summary>Opens a link in the browser (only http and https addresses; the opener refuses others).</summary>
    public static void OpenLink(World w, string url)
    {
        AudioManager.Play(Sfx.UiClick);
        w.Links.Open(url);
    }

    /// <summary>
    /// The whole title screen is one button whose graphic is the backdrop, so a click anywhere or a
    /// press of the focused button starts the game.
    /// </summary>
    private static GameObject BuildTitle(World w, UiSkin skin, Transform parent, IReadOnlyList<GameObject> characters, MenuFocus focus, Lobby lobby)
    {
        var title = Fill(w, "Title Screen", parent);
        var tt = title.Transform;
        var bg = HudKit.Image(title, skin.LobbyBackground, Color.White, raycast: true);
        MenuMotion.Sky(w, tt);
        var start = title.AddComponent<UiButton>();
        start.TargetGraphic = bg;
        var colors = ColorBlock.Default;
        // The focused, hovered and pressed colours are white, so the full-screen picture is not
        // tinted while it has the focus, which it does from the start.
        colors.Pressed = colors.Selected = colors.Highlighted = Color.White;
        start.Colors = colors;
        // the game's two faces, Kaito and Mira, when the roster has them; otherwise its first two
        var faces = characters.Where(c => c.Name is "Kaito" or "Mira").OrderBy(c => c.Name).ToList();
        // Sorted by name, Kaito comes first and stands on the left, and Mira stands on the right.
        // If either is missing, both places go to the first two of the roster. With one fighter or
        // none, the remaining pictures are left out.
        if (faces.Count < 2) faces = characters.Take(2).ToList();
        characters = faces;
        if (characters.Count > 0)
            Picture(w, "Hero", tt, CharacterArt.Preview(characters[0]), new(0.5f, 0), new(-660, 40), new(540, 540), new(0.5f, 0)).RaycastTarget = false;
        if (characters.Count > 1)
        {
            var rival = Picture(w, "Rival", tt, CharacterArt.Preview(characters[1]), new(0.5f, 0), new(660, 40), new(540, 540), new(0.5f, 0));
            // The fighters let touches through, so a click on them still reaches the start button
            // behind.
            rival.RaycastTarget = false;
            // The pivot is in the middle here, so flipping turns the figure to face the hero
            // without moving it.
            rival.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        var plate = Node(w, "Logo", tt, new(0.5f, 1), new(0, -120), new(980, 220), new(0.5f, 1));
        HudKit.Sliced(plate, skin.TitlePlate, Color.White);
        var logo = HudKit.Text(Fill(w, "Label", plate.Transform, 0, 16, 0, 0), "KI CLASH", 150, Gold);
        logo.OutlineWidth = 8f;
        Text(w, "Tagline", tt, "Two fighters. One winner. Every drop of ki.", 44, Ink, new(0.5f, 1), new(0, -380), new(1100, 60));
        var prompt = Text(w, "Prompt", tt, "Press Enter, Space or A to start", 44, Ink, new(0.5f, 0), new(0, 120), new(760, 64));
        prompt.GameObject.AddComponent(new Blink { text = prompt });
        // Hiding the title uncovers the lobby, which is already built beneath it; the focus then
        // moves to the home screen's first button.
        start.OnClick.Add(() =>
        {
            AudioManager.Play(Sfx.UiClick);
            title.SetActive(false);
            focus.Prefer(lobby.homeFirst);
        });
        // Enter or the pad must find the start button without a first move of the focus.
        focus.Prefer(start);
        // Call this after the plates are placed, because SlideIn takes their present position as
        // the end of the slide. It finds them by the names "Logo", "Hero" and "Rival", and skips
        // one that is absent.
        MenuMotion.Title(title);
        return title;
    }

    /// <summary>
    /// Builds the loading screen as a finished but inactive tree, so that a match start only has to
    /// switch it on. It has its own MenuFocus because the menu's one covers only the menu's root.
    /// </summary>
    private static GameObject BuildLoading(World w, UiSkin skin, StageEntry[] stages)
    {
        var root = w.CreateObject("Loading");
        var canvas = root.AddComponent<Canvas>();
        // Higher than the menu canvas, which has 0, so the loading screen covers it.
        canvas.SortOrder = 20;
        var rt = root.Transform;
        // Takes touches, so nothing behind the loading screen can be pressed.
        HudKit.Image(Fill(w, "Black", rt), ShapeSprites.Pixel, new Color(0.03f, 0.03f, 0.07f, 1f), raycast: true);
        // a backdrop per stage picture, and the lobby's dusk
        var bgs = new List<GameObject?>();
        foreach (var theme in StageArt.All)
        {
            var bg = Fill(w, "Backdrop " + theme.Id, rt);
            HudKit.Image(bg, theme.Preview, Color.White);
            bgs.Add(bg);
        }
        var dusk = Fill(w, "Backdrop lobby", rt);
        HudKit.Image(dusk, skin.LobbyBackground, Color.White);
        // The dusk is the last backdrop, and those before it follow the order of StageArt.All.
        // Code that picks from BGs by index depends on this order.
        bgs.Add(dusk);
        // Made after the backdrops to darken whichever of them shows, so the text stays readable.
        HudKit.Image(Fill(w, "Shade", rt), ShapeSprites.Pixel, new Color(0.02f, 0.02f, 0.06f, 0.5f));

        var heading = Heading(w, skin, rt, "Loading", 520, -40);
        _ = heading;
        var matchLabel = Text(w, "Match", rt, "", 56, Ink, new(0.5f, 1), new(0, -200), new(1500, 80));

        // the tips panel
        var tipsPanel = Node(w, "Tips", rt, new(0.5f, 0), new(0, 250), new(1400, 300), new(0.5f, 0));
        Panel(tipsPanel, skin, alpha: 0.95f);
        Text(w, "Caption", tipsPanel.Transform, "Tip", 44, Gold, new(0, 1), new(50, -28), new(200, 60), TextAlign.UpperLeft).WithPivot(new(0, 1));
        var tips = new GameObject?[TipTexts.Length];
        for (int i = 0; i < TipTexts.Length; i++)
        {
            // The tips lie on top of one another and all start hidden, so only one may be shown at
            // a time. Each ends at 1050, short of the Next tip button, which starts at 1100.
            var t = Text(w, "Tip " + i, tipsPanel.Transform, TipTexts[i], 40, Ink, new(0, 0.5f), new(50, -40), new(1000, 180), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
            tips[i] = t.GameObject;
            t.GameObject.SetActive(false);
        }
        var tipComp = new Tips { tips = tips };
        var next = Button(w, skin.ButtonSecondary, tipsPanel.Transform, "Next Tip", "Next tip", new(1, 0.5f), new(-40, -20), new(260, 100), 40, new(1, 0.5f));
        next.OnClick.Add(tipComp.Click);
        tipsPanel.AddComponent(tipComp);

        // the bar
        var barBox = Node(w, "Bar", rt, new(0.5f, 0), new(0, 110), new(1400, 64), new(0.5f, 0));
        // Trough, fill and frame have to be made in this order: the fill lies on the trough, and
        // the frame covers the fill's edges.
        HudKit.Sliced(Fill(w, "Trough", barBox.Transform), skin.BarTrough, Color.White);
        var bar = HudKit.Bar(w, "Progress", barBox.Transform, skin.KiFill, Color.White, rightToLeft: false, start: 0f, left: 12, bottom: 10, right: 12, top: 10);
        HudKit.Sliced(Fill(w, "Frame", barBox.Transform), skin.BarFrame, Color.White);

        var loading = new LoadingScene { slider = bar, BGs = bgs.ToArray(), matchLabel = matchLabel };
        root.AddComponent(loading);
        var focus = root.AddComponent(new MenuFocus { root = root });
        focus.Prefer(next);
        // Switched off only when everything is attached. Menu holds it as loadingScene.
        root.SetActive(false);
        return root;
    }

    /// <summary>The gold frame the focus puts around its button: the last child of a canvas, so it is drawn over everything.</summary>
    /// <summary>The colours of the two players' focus frames on the two-player card grid.</summary>
    public static readonly Color Player1Gold = new(1f, 0.78f, 0.2f, 1f), Player2Cyan = new(0.25f, 0.9f, 1f, 1f);

    /// <summary>One player's focus frame on the two-player grid, its tag ("P1", "P2") on a plate at a top corner.</summary>
    private static UiRect PlayerFrame(World w, Transform canvas, string tag, Color color, bool left)
    {
        // Anchor and pivot are both the lower left corner, so the position is the frame's corner
        // in canvas coordinates. The size of 100 is only a start, to be fitted to a card by
        // TwoPlayerChoice, which receives the frame.
        var frame = Node(w, tag + " Focus", canvas, Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
        var img = HudKit.Image(frame, ShapeSprites.RoundedRect(22, 7), color);
        img.Type = ImageType.Sliced;
        var corner = new Vector2(left ? 0f : 1f, 1f);
        // The tag's pivot is on its bottom edge, so it stands on top of the frame. P1 uses the
        // left corner and P2 the right, so both tags can be read when the frames are on the same
        // card.
        var plate = Node(w, "Tag", frame.Transform, corner, new(left ? 4 : -4, 4), new(64, 40), new(left ? 0f : 1f, 0f));
        var plateImg = HudKit.Image(plate, ShapeSprites.RoundedRect(14, 0), color);
        plateImg.Type = ImageType.Sliced;
        Text(w, "Label", plate.Transform, tag, 28, new Color(0.08f, 0.08f, 0.12f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(64, 40));
        frame.SetActive(false);
        return frame.GetComponent<UiRect>()!;
    }

    private static UiRect FocusRing(World w, Transform canvas)
    {
        // Placed from the lower left corner like the player frames, but left active here.
        // MenuFocus receives the rectangle through its ring field.
        var ring = Node(w, "Focus Ring", canvas, Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero);
        var img = HudKit.Image(ring, ShapeSprites.RoundedRect(22, 7), new Color(1f, 0.86f, 0.35f, 1f));
        img.Type = ImageType.Sliced;
        return ring.GetComponent<UiRect>()!;
    }

    /// <summary>The audio service of the run: the numbered sound effects and the three music tracks.</summary>
    public static void BuildAudio(World world) => AudioManager.CreateService(world);
}

/// <summary>The press that starts a swipe over the stage picture.</summary>
public sealed class StageSwipe : Component, IPointerDownHandler
{
    public Menu? menu;
    /// <summary>
    /// Only reports that a press has begun; Menu follows the swipe from there. Without a menu the
    /// press is ignored.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => menu?.SceneTouch();
}

/// <summary>Binds the roster's cards to its characters and lays out the grid when the card frame first shows.</summary>
public sealed class CharFrame : Component
{
    public SelectCharacters? roster;

    protected override void OnFirstActive()
    {
        // Runs once, when the card list first becomes active. By then Build has to have set
        // characterCards, otherwise there are no cards to bind.
        if (roster == null) return;
        roster.ShowHideCharacters();
        roster.DeclareList();
        // Comes last so that it has the final say: cards beyond the end of the character list are
        // hidden. With 13 characters and 14 cards, only the card at index 13 goes.
        for (int i = roster.characters.Count; i < roster.characterCards.Length; i++) roster.characterCards[i]?.GameObject.SetActive(false);
    }
}

/// <summary>A prompt that breathes (real time, so it also breathes at any time scale).</summary>
public sealed class Blink : Component
{
    public UiText? text;
    /// <summary>
    /// Seconds the prompt has been running. It only feeds the cosine below, so its absolute value
    /// does not matter.
    /// </summary>
    [NotCopied] private float t;

    protected override void OnFrame()
    {
        if (text == null) return;
        t += Time.UnscaledDeltaTime;
        // Only the alpha changes, between 1 and 0.1. It starts at full strength, is faintest after
        // about one second, and a full breath lasts 2π / 3.2, or roughly two seconds.
        text.Color = text.Color.WithAlpha(0.55f + 0.45f * MathF.Cos(t * 3.2f));
    }
}

internal static class MenuSceneExtensions
{
    /// <summary>
    /// Changes the pivot and leaves the anchored position and size alone, so the same position now
    /// refers to another point of the box. It returns the same text for chaining, unchanged if it
    /// has no rectangle.
    /// </summary>
    public static UiText WithPivot(this UiText text, Vector2 pivot)
    {
        if (text.Rect is { } r) r.Pivot = pivot;
        return text;
    }
}
