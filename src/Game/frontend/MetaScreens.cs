/*
 * Builds the menu's shop, tournament, home-entry, gift-code and fighter dialogs in code and ties
 * their buttons to the components that run them. BuildScreens has to run before BuildDialogs,
 * because the dialogs look up the shop screen and the gift entry that it leaves in Lobby; the
 * roster's characters and cards must be there by then too. Builders pass what they make through
 * fields of Lobby, Menu and the components, and most objects that open later are switched off once
 * built. The small components at the end run afterwards: they start typing in the code field, feed
 * it from on-screen keys, tie a picture to its amount, and perform the lucky roll while keeping
 * the purse current.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Progress;
using KiClash.Game.Services;
using static KiClash.Game.Frontend.MenuKit;

namespace KiClash.Game.Frontend;

/// <summary>
/// The meta-game screens of the menu scene, on the same skin and focus as the rest of it: the home entries to
/// the tournament, the shop and the gift codes, the daily-reward panel, the shop screen with the lucky roll,
/// the tournament bracket with its fighter choice, and the dialogs over them (buy, information, gift code).
/// </summary>
internal static class MetaScreens
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 SideSize = new(500, 640);
    private static readonly Color Warn = new(1f, 0.45f, 0.35f, 1f);
    /// <summary>
    /// Sizes of the portrait alone: Slot adds 16 for its frame, so a bracket slot of 118 takes up
    /// 134 and the winner's slot of 168 takes up 184. Spacing in the bracket has to allow for the
    /// larger numbers.
    /// </summary>
    public const float AvatarSize = 118, WinnerSize = 168;

    /// <summary>The screens (built with the other mode screens, under the card grid).</summary>
    public static void BuildScreens(World w, UiSkin skin, Lobby lobby, Menu menu, SelectCharacters roster, MenuFocus focus, Transform parent, Transform home)
    {
        // Comes first because it stores the entry buttons in Lobby; BuildGiftCode later needs
        // lobby.giftEntry to hook up its opening.
        BuildHomeEntries(w, skin, lobby, home);
        lobby.roll = BuildShop(w, skin, lobby, parent);
        lobby.tour = BuildTournament(w, skin, lobby, menu, roster, focus, parent);
        // Both screens are built switched on and hidden here, after their components have been
        // attached and stored in Lobby, so the menu starts on the home entries.
        lobby.roll.SetActive(false);
        lobby.tour.SetActive(false);
    }

    // ---------------------------------------------------------------- home

    private static void BuildHomeEntries(World w, UiSkin skin, Lobby lobby, Transform ht)
    {
        var size = new Vector2(440, 112);
        var tour = Button(w, skin.Button, ht, "Tournament", "Tournament", new(1, 0.5f), new(-60, 190), size, 50, new(1, 0.5f));
        var shop = Button(w, skin.Button, ht, "Shop", "Shop & Lucky Roll", new(1, 0.5f), new(-60, 62), size, 44, new(1, 0.5f));
        var gift = Button(w, skin.ButtonSecondary, ht, "Gift Code", "Gift Code", new(1, 0.5f), new(-60, -66), size, 46, new(1, 0.5f));
        tour.OnClick.Add(lobby.GoToTour);
        shop.OnClick.Add(lobby.GoToLuckyRoll);
        lobby.tourEntry = tour;
        lobby.shopEntry = shop;
        // This button gets no handler here, unlike the two above, because the Giftcode component
        // does not exist yet. BuildGiftCode adds gift.In to it through this field.
        lobby.giftEntry = gift;

        // the daily reward, under the balances
        var box = Node(w, "Daily Reward", ht, new(0, 1), new(40, -270), new(320, 350), new(0, 1));
        Panel(box, skin, inset: true, alpha: 0.92f);
        var bt = box.Transform;
        Text(w, "Heading", bt, "Daily reward", 36, Gold, new(0.5f, 1), new(0, -34), new(300, 50));
        var icon = Node(w, "Coin", bt, new(0.5f, 1), new(0, -88), new(52, 52));
        HudKit.Image(icon, skin.Coin, Color.White).PreserveAspect = true;
        var state = Text(w, "State", bt, "", 26, Ink, new(0.5f, 1), new(0, -142), new(300, 84));
        var claim = Button(w, skin.Button, bt, "Claim", "Claim", new(0.5f, 0), new(0, 22), new(260, 88), 40, new(0.5f, 0), out var claimCaption);
        // beside the panel, between it and the entries
        var notePanel = Node(w, "Note", ht, new(0, 1), new(372, -330), new(272, 170), new(0, 1));
        Panel(notePanel, skin, inset: true, alpha: 0.95f);
        var note = Text(w, "Text", notePanel.Transform, "", 26, Gold, Mid, Vector2.Zero, new(250, 160));
        notePanel.SetActive(false);
        // The Timer sits on the reward box and holds the texts it writes, including the caption
        // inside the claim button. The note is a separate panel beside the box, so it is passed
        // both as an object to show or hide and as a text to fill.
        var timer = box.AddComponent(new Timer { stateText = state, buttonText = claimCaption, noteText = note, note = notePanel, lobby = lobby });
        claim.OnClick.Add(timer.Claim);
        lobby.timer = timer;
    }

    // ---------------------------------------------------------------- shop

    private static GameObject Side(World w, UiSkin skin, Transform parent, string name, bool right)
    {
        // The sign of the x offset flips with the side, so both panels stand 60 units in from
        // their own screen edge and mirror each other.
        var anchor = right ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var side = Node(w, name, parent, anchor, new(right ? -60 : 60, 60), SideSize, anchor);
        Panel(side, skin, inset: true, alpha: 0.9f);
        return side;
    }

    private static GameObject BuildShop(World w, UiSkin skin, Lobby lobby, Transform parent)
    {
        var screen = Fill(w, "Shop", parent);
        var st = screen.Transform;
        Heading(w, skin, st, "Shop", 480);
        Text(w, "Rules", st, "A locked card shows its price: press it to buy. An unlocked card shows its strengths.", 32, Soft,
            new(0.5f, 0), new(0, 40), new(1500, 46));

        // the lucky roll, left
        var roll = Side(w, skin, st, "Lucky Roll", right: false);
        var rt = roll.Transform;
        Text(w, "Heading", rt, "Lucky roll", 44, Gold, new(0.5f, 1), new(0, -44), new(460, 60));
        Text(w, "What", rt, "A random locked fighter joins you", 30, Soft, new(0.5f, 1), new(0, -104), new(460, 44));
        var key = Node(w, "Key", rt, new(0.5f, 1), new(-70, -180), new(112, 70));
        HudKit.Image(key, skin.Key, Color.White).PreserveAspect = true;
        // The price is written once, from lobby.gatchaKeys at build time. If that value were
        // changed later, this label would have to be written again through lobby.wishPriceLabel.
        lobby.wishPriceLabel = Text(w, "Price", rt, lobby.gatchaKeys.ToString(), 60, Ink, new(0.5f, 1), new(0, -175), new(160, 80), TextAlign.MiddleLeft).WithPivot(new(0, 1));
        var won = Picture(w, "Won", rt, null, new(0.5f, 0.5f), new(0, -40), new(170, 170));
        won.GameObject.SetActive(false);
        var result = Text(w, "Result", rt, "", 32, Ink, new(0.5f, 0), new(0, 190), new(460, 50));
        // Shares its place with the result text above it, so the two must not show together.
        // LuckyRoll.Roll hides both before each try, and the warning is reached there through
        // lobby.notEnoughLumorbText.
        var warn = Text(w, "Not Enough Keys", rt, "Not enough keys", 34, Warn, new(0.5f, 0), new(0, 190), new(460, 50));
        warn.GameObject.SetActive(false);
        lobby.notEnoughLumorbText = warn.GameObject;
        var rollBtn = Button(w, skin.Button, rt, "Roll", "Roll", new(0.5f, 0), new(0, 40), new(380, 110), 52, new(0.5f, 0));
        lobby.shopFirst = rollBtn;

        // the purse, right
        var purse = Side(w, skin, st, "Purse", right: true);
        var pt = purse.Transform;
        Text(w, "Heading", pt, "Your purse", 44, Gold, new(0.5f, 1), new(0, -44), new(460, 60));
        var coinIcon = Node(w, "Coin", pt, new(0.5f, 1), new(-110, -170), new(84, 84));
        HudKit.Image(coinIcon, skin.Coin, Color.White).PreserveAspect = true;
        var coins = Text(w, "Coins", pt, "0", 60, Ink, new(0.5f, 1), new(-40, -172), new(240, 80), TextAlign.MiddleLeft).WithPivot(new(0, 1));
        var keyIcon = Node(w, "Key", pt, new(0.5f, 1), new(-110, -280), new(100, 62));
        HudKit.Image(keyIcon, skin.Key, Color.White).PreserveAspect = true;
        var keys = Text(w, "Keys", pt, "0", 60, Ink, new(0.5f, 1), new(-40, -271), new(240, 80), TextAlign.MiddleLeft).WithPivot(new(0, 1));
        Text(w, "How", pt, "Won matches pay coins; the doubled reward of a quest pays keys. Gift codes and the daily reward help too.",
            28, Soft, new(0.5f, 0), new(0, 60), new(440, 200));

        // Attached to the screen's root, so that opening the screen enables it and OnEnabled can
        // clear what the previous visit's roll left behind.
        var shop = screen.AddComponent(new LuckyRoll { lobby = lobby, coins = coins, keys = keys, result = result, won = won });
        rollBtn.OnClick.Add(shop.Roll);
        return screen;
    }

    // ---------------------------------------------------------------- tournament

    private static GameObject BuildTournament(World w, UiSkin skin, Lobby lobby, Menu menu, SelectCharacters roster, MenuFocus focus, Transform parent)
    {
        var screen = Fill(w, "Tournament", parent);
        var st = screen.Transform;
        Heading(w, skin, st, "Tournament", 620);
        // Created before the nodes so the code below can store slots, texts and buttons straight
        // into its fields; it joins the screen at the very end.
        var tour = new Tournament { lobby = lobby, roster = roster, menu = menu, focus = focus };

        var bracket = Fill(w, "Bracket", st);
        var bt = bracket.Transform;
        // Heights of the slots on one side, top to bottom; the other side reuses them. Each
        // semi-final sits midway between its two quarter-finals, with the half dropped: (250 +
        // 105) / 2 = 177.5 gives 177, and (-40 - 185) / 2 = -112.5 gives -112. The finals lie
        // midway between those, (177 - 112) / 2 = 32.5. Moving a quarter-final means recomputing
        // the later rounds, including the literal 32.5 below.
        float[] qfY = { 250, 105, -40, -185 };
        float[] sfY = { 177, -112 };
        const float qfX = 780, sfX = 540, fX = 290;
        var line = new Color(1f, 0.85f, 0.45f, 0.75f);
        // the connectors first, so the slots sit on them
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1 : 1;
            // Pair p takes the quarter-finals 2p and 2p + 1, so p = 0 joins heights 250 and 105,
            // and p = 1 joins -40 and -185. The line after the loop joins the two semi-finals into
            // the final in the same way.
            for (int p = 0; p < 2; p++) Join(w, bt, s * qfX, qfY[2 * p], qfY[2 * p + 1], s * sfX, line);
            Join(w, bt, s * sfX, sfY[0], sfY[1], s * fX, line);
        }
        // Runs between the inner edges of the two finalists' portraits, from -290 + 59 = -231 to
        // 231.
        Bar(w, bt, -fX + Half(AvatarSize), fX - Half(AvatarSize), 32.5f, line);
        // Rises from the middle of the finalists' line to 150. The winner's frame is 184 high
        // around 240, so its lower edge is at 148 and the line ends just behind it.
        Bar(w, bt, 0, 0, 32.5f, line, vertical: true, to: 150);

        for (int i = 0; i < 8; i++)
        {
            float s = i < 4 ? -1 : 1;
            // Slots 0 to 3 fill the left side from the top and 4 to 7 the right. Index 5, for
            // example, gives s = 1 and 5 % 4 = 1, so it lands at (780, 105). Neighbouring indices
            // such as 4 and 5 share a connector.
            tour.avts1[i] = Slot(w, skin, bt, "Quarter " + i, new(s * qfX, qfY[i % 4]), AvatarSize);
        }
        for (int i = 0; i < 4; i++)
        {
            float s = i < 2 ? -1 : 1;
            // The same scheme with two slots a side: 0 and 1 on the left, 2 and 3 on the right.
            // Semi-final i thus stands beside quarter-finals 2i and 2i + 1.
            tour.avts2[i] = Slot(w, skin, bt, "Semi " + i, new(s * sfX, sfY[i % 2]), AvatarSize);
        }
        tour.avts3[0] = Slot(w, skin, bt, "Final 0", new(-fX, 32.5f), AvatarSize);
        tour.avts3[1] = Slot(w, skin, bt, "Final 1", new(fX, 32.5f), AvatarSize);
        tour.winnerImg = Slot(w, skin, bt, "Winner", new(0, 240), WinnerSize);
        Text(w, "Champion", bt, "Champion", 34, Gold, Mid, new(0, 348), new(300, 44));
        Text(w, "Quarters", bt, "Quarter-finals", 28, Soft, Mid, new(-qfX, 336), new(260, 40));
        Text(w, "Quarters 2", bt, "Quarter-finals", 28, Soft, Mid, new(qfX, 336), new(260, 40));
        Text(w, "Semis", bt, "Semi-finals", 28, Soft, Mid, new(-sfX, 262), new(260, 40));
        Text(w, "Semis 2", bt, "Semi-finals", 28, Soft, Mid, new(sfX, 262), new(260, 40));
        Text(w, "Final", bt, "Final", 28, Soft, Mid, new(-fX, 118), new(200, 40));
        Text(w, "Final 2", bt, "Final", 28, Soft, Mid, new(fX, 118), new(200, 40));
        // Stands left of quarter-final slot 0, so the mark is right only as long as the player's
        // fighter is placed in avts1[0].
        Text(w, "You Mark", bt, "You", 26, Gold, Mid, new(-qfX - 110, qfY[0]), new(90, 40));

        // the strip between the lowest bracket slots and the buttons, clear of both
        var strip = Node(w, "Stage Strip", bt, Mid, new(0, -320), new(1240, 112));
        Panel(strip, skin, inset: true, alpha: 0.85f);
        // Both lines are children of the bracket, not of the strip, and are created after it so
        // that they are drawn on top. They fit inside it: the strip spans -264 to -376, this text
        // -272 to -328 and the prizes -324 to -368.
        tour.stageText = Text(w, "Stage", bt, "", 40, Ink, Mid, new(0, -300), new(1500, 56));
        tour.prizeText = Text(w, "Prizes", bt, "", 30, Soft, Mid, new(0, -346), new(1500, 44));

        var start = Button(w, skin.Button, bt, "Start", "Start", new(0.5f, 0), new(0, 40), new(400, 116), 54, new(0.5f, 0));
        // Has the same position and size as Start, so no more than one of the two may be active at
        // a time. Tournament receives both objects below as startBtn and fightBtn.
        var fight = Button(w, skin.Button, bt, "Fight", "Fight!", new(0.5f, 0), new(0, 40), new(400, 116), 54, new(0.5f, 0));
        var reset = Button(w, skin.ButtonSecondary, bt, "Reset", "Reset", new(0.5f, 0), new(480, 40), new(340, 116), 46, new(0.5f, 0));
        start.OnClick.Add(tour.TourSelectFighter);
        fight.OnClick.Add(tour.Fight);
        reset.OnClick.Add(tour.ResetTour);
        tour.startBtn = start.GameObject;
        tour.fightBtn = fight.GameObject;
        tour.resetBtn = reset.GameObject;
        tour.bracket = bracket;

        // the fighter choice: the player's slot beside the card grid
        var choice = Fill(w, "Choose Fighter", st);
        var ct = choice.Transform;
        var slot = Side(w, skin, ct, "You Slot", right: false);
        Text(w, "Heading", slot.Transform, "Your fighter", 44, Gold, new(0.5f, 1), new(0, -44), new(460, 60));
        var empty = Fill(w, "Empty", slot.Transform, 20, 90, 20, 90);
        Text(w, "Mark", empty.Transform, "?", 220, new Color(1, 1, 1, 0.25f), Mid, new(0, 30), new(300, 260));
        Text(w, "Hint", empty.Transform, "Choose a fighter", 36, Soft, Mid, new(0, -150), new(440, 50));
        // The question mark and hint are handed to the roster, whose soloEmpty list holds what
        // stands in for a fighter not chosen yet.
        roster.soloEmpty.Add(empty);
        // Held by its top edge and placed 20 below the panel's bottom, so the button hangs under
        // the slot instead of covering the portrait area.
        var declare = Button(w, skin.Button, slot.Transform, "Declare", "Declare", new(0.5f, 0), new(0, -20), new(380, 96), 46, new(0.5f, 1));
        declare.OnClick.Add(tour.DeclareTour);
        tour.declareBtn = declare.GameObject;
        var info = Side(w, skin, ct, "Draw", right: true);
        Text(w, "Heading", info.Transform, "The draw", 44, Gold, new(0.5f, 1), new(0, -44), new(460, 60));
        Text(w, "How", info.Transform,
            "Seven rivals are drawn around your fighter. Win the quarter-final, the semi-final and the final. The CPU level you start with holds for the whole tournament.",
            30, Soft, Mid, new(0, -20), new(440, 400));
        tour.selectFighterTable = choice;
        // The bracket and the fighter choice fill the same screen, so the choice starts hidden and
        // the bracket is what shows first.
        choice.SetActive(false);

        // Added last, when the slots, texts, buttons and tables it works on have been stored, so
        // its first callbacks do not meet half-filled fields.
        screen.AddComponent(tour);
        lobby.tournament = tour;
        menu.tournament = tour;
        return screen;
    }

    private static float Half(float size) => size / 2;

    /// <summary>An avatar slot: a framed, dark well with the portrait in it.</summary>
    private static UiImage Slot(World w, UiSkin skin, Transform parent, string name, Vector2 pos, float size)
    {
        // The frame is 16 larger than asked and the portrait is inset by 8 on each side, so the
        // portrait ends up exactly at the requested size.
        var frame = Node(w, name, parent, Mid, pos, new(size + 16, size + 16));
        HudKit.Sliced(frame, skin.PanelInset, Color.White, 0.5f);
        var pic = Fill(w, "Avatar", frame.Transform, 8, 8, 8, 8);
        // Starts without a sprite and tinted with Tournament.Undecided, the look of a slot whose
        // fighter is not known yet. The returned image, not the frame, is what Tournament changes.
        var img = HudKit.Image(pic, null, Tournament.Undecided);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>The bracket's connector of two slots at x (y1, y2) into the slot at x2, half-way between.</summary>
    private static void Join(World w, Transform parent, float x, float y1, float y2, float x2, Color c)
    {
        // For a top left pair, x = -780 and x2 = -540 give mx = -660. Two stubs run there at
        // heights 250 and 105, an upright connects them, and a last piece leaves its middle at
        // 177.5 for the semi-final. On the right side x2 is smaller than x, which Bar copes with.
        float mx = (x + x2) / 2;
        Bar(w, parent, x, mx, y1, c);
        Bar(w, parent, x, mx, y2, c);
        Bar(w, parent, mx, mx, y2, c, vertical: true, to: y1);
        Bar(w, parent, mx, x2, (y1 + y2) / 2, c);
    }

    /// <summary>
    /// A horizontal bar runs from x1 to x2 at height y. An upright one stands at x1 and runs from y
    /// to "to", and ignores x2. The ends may come in either order, because the length is an
    /// absolute value and the centre an average.
    /// </summary>
    private static void Bar(World w, Transform parent, float x1, float x2, float y, Color c, bool vertical = false, float to = 0)
    {
        // The thickness is also added to the length, so a bar reaches 2.5 past both ends and
        // meeting bars close the corner. An upright from 32.5 to 150 becomes 122.5 high around
        // 91.25.
        const float thick = 5;
        var go = vertical
            ? Node(w, "Line", parent, Mid, new(x1, (y + to) / 2), new(thick, MathF.Abs(to - y) + thick))
            : Node(w, "Line", parent, Mid, new((x1 + x2) / 2, y), new(MathF.Abs(x2 - x1) + thick, thick));
        HudKit.Image(go, ShapeSprites.Pixel, c);
    }

    // ---------------------------------------------------------------- cards

    /// <summary>The shop's parts of a card: the lock overlay (a button in the shop), the price and the information mark.</summary>
    public static void DecorateCard(World w, UiSkin skin, SelectMenu card)
    {
        var ct = card.GameObject.Transform;
        var overlay = Fill(w, "Lock Overlay", ct);
        // Nearly transparent, so the card stays visible beneath, but with raycast on, so the
        // overlay receives presses over the whole card. The button colors below keep it that faint
        // at rest and lighten it when selected or pressed.
        var shade = HudKit.Image(overlay, ShapeSprites.RoundedRect(16, 2), new Color(0, 0, 0, 0.01f), raycast: true);
        var lockButton = PictureButton(overlay, shade);
        var colors = lockButton.Colors;
        colors.Normal = colors.Disabled = new Color(0, 0, 0, 0.01f);
        colors.Selected = colors.Highlighted = new Color(1, 1, 1, 0.08f);
        colors.Pressed = new Color(1, 1, 1, 0.16f);
        lockButton.Colors = colors;
        lockButton.OnClick.Add(() => card.Table(true));
        var price = Node(w, "Price", overlay.Transform, new(0.5f, 0), new(0, 60), new(156, 52), new(0.5f, 0));
        HudKit.Image(price, ShapeSprites.Pixel, new Color(0.05f, 0.04f, 0.1f, 0.82f));
        var coin = Node(w, "Coin", price.Transform, new(0, 0.5f), new(6, 0), new(40, 40), new(0, 0.5f));
        HudKit.Image(coin, skin.Coin, Color.White).PreserveAspect = true;
        var label = Text(w, "Amount", price.Transform, "0", 32, Gold, new(0, 0.5f), new(52, 0), new(100, 48), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
        card.lockBtn = overlay;
        card.priceLabel = label;
        // The price is a child of the overlay, so it appears only while both are active.
        // SelectMenu gets them separately and can show the lock without a price.
        card.priceTag = price;
        price.SetActive(false);
        // A child of the card rather than of the overlay, so the mark can show on a card whose
        // lock overlay is hidden.
        var mark = Node(w, "Info", ct, new(1, 1), new(-8, -8), new(44, 44), new(1, 1));
        HudKit.Image(mark, ShapeSprites.RoundedRect(22, 2), new Color(0.2f, 0.45f, 0.95f, 0.95f));
        HudKit.Text(Fill(w, "Label", mark.Transform), "i", 32, Color.White);
        mark.SetActive(false);
        card.inforBtn = mark;
        overlay.SetActive(false);
    }

    // ---------------------------------------------------------------- dialogs

    /// <summary>The dialogs over the screens (built after the back button, so they dim it too).</summary>
    public static void BuildDialogs(World w, UiSkin skin, Lobby lobby, SelectCharacters roster, MenuFocus focus, Transform parent)
    {
        var shop = BuildShopDialogs(w, skin, lobby, roster, focus, parent);
        var gift = BuildGiftCode(w, skin, lobby, focus, parent);
        // Lobby gets one closer for each dialog group, so it can shut open panels without knowing
        // their components.
        lobby.panelClosers.Add(gift.Close);
        lobby.panelClosers.Add(shop.CloseAll);
        // Needs the shop screen from BuildScreens. If there is none, the callback below does
        // nothing; otherwise a change reported by the shop dialogs updates the purse at once.
        var shopRoll = lobby.roll?.GetComponent<LuckyRoll>();
        shop.changed = () => shopRoll?.Refresh();
        // Cards have to be in the roster already, since one added later would have no dialog to
        // open. Empty places in the list are skipped.
        foreach (var card in roster.characterCards)
            if (card != null) card.shop = shop;
    }

    private static InforPriceTable BuildShopDialogs(World w, UiSkin skin, Lobby lobby, SelectCharacters roster, MenuFocus focus, Transform parent)
    {
        // The component lives on an empty holder beside the two dialogs, not inside either, so
        // hiding a dialog does not switch off the code that runs both.
        var holder = Node(w, "Shop Dialogs", parent, Mid, Vector2.Zero, Vector2.Zero);
        var shop = holder.AddComponent(new InforPriceTable { focus = focus });

        // buy
        var buy = Dimmed(w, "Buy Table", parent);
        var bp = Node(w, "Panel", buy.Transform, Mid, new(0, 0), new(900, 640));
        Panel(bp, skin);
        Heading(w, skin, bp.Transform, "Buy a fighter", 560, 50);
        var avatarFrame = Node(w, "Avatar Frame", bp.Transform, new(0, 0.5f), new(70, 40), new(280, 280), new(0, 0.5f));
        Panel(avatarFrame, skin, inset: true);
        shop.buyAVt = Picture(w, "Avatar", avatarFrame.Transform, null, Mid, Vector2.Zero, new(250, 250));
        shop.buyName = Text(w, "Name", bp.Transform, "", 54, Ink, new(0, 0.5f), new(400, 130), new(440, 70), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
        var coin = Node(w, "Coin", bp.Transform, new(0, 0.5f), new(400, 40), new(72, 72), new(0, 0.5f));
        HudKit.Image(coin, skin.Coin, Color.White).PreserveAspect = true;
        shop.buyPriceLabel = Text(w, "Price", bp.Transform, "", 62, Gold, new(0, 0.5f), new(490, 40), new(300, 80), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
        var warn = Text(w, "Not Enough Coins", bp.Transform, "Not enough coins", 38, Warn, new(0, 0.5f), new(400, -50), new(440, 56), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
        warn.GameObject.SetActive(false);
        shop.warnText = warn.GameObject;
        var buyBtn = Button(w, skin.Button, bp.Transform, "Buy", "Buy", new(0.5f, 0), new(-190, 40), new(340, 110), 52, new(0.5f, 0));
        var cancel = Button(w, skin.ButtonSecondary, bp.Transform, "Cancel", "Cancel", new(0.5f, 0), new(190, 40), new(340, 110), 46, new(0.5f, 0));
        buyBtn.OnClick.Add(shop.UnlockClick);
        cancel.OnClick.Add(shop.BuyTable);
        shop.buyTable = buy;
        shop.buyFirst = buyBtn;
        buy.SetActive(false);

        // information
        var info = Dimmed(w, "Info Table", parent);
        var ip = Node(w, "Panel", info.Transform, Mid, new(0, 0), new(1240, 800));
        Panel(ip, skin);
        var plate = Heading(w, skin, ip.Transform, "", 620, 50);
        // The heading is created with an empty caption, and its text is picked out of the plate so
        // that the fighter's name can be written there each time the dialog is filled.
        shop.inforName = plate.GetComponentInChildren<UiText>();
        var standFrame = Node(w, "Stand", ip.Transform, new(0, 0.5f), new(60, 20), new(420, 560), new(0, 0.5f));
        Panel(standFrame, skin, inset: true);
        shop.idleSprite = Picture(w, "Idle", standFrame.Transform, null, Mid, Vector2.Zero, new(380, 520));
        // The full length of the bars is taken from the whole roster, not from the fighter on
        // show, so bars of different fighters can be compared. It is computed once, here, which is
        // why roster.characters must be filled beforehand.
        var ranges = InforPriceTable.BarRanges(roster.characters);
        shop.hpSlider = StatBar(w, skin, ip.Transform, "HP", skin.HpFill, skin.HpFrontColor, 220, ranges.hp);
        shop.effectSlider = StatBar(w, skin, ip.Transform, "Special effect", skin.TransformFill, skin.TransformColor, 110, ranges.fx);
        shop.kiSlider = StatBar(w, skin, ip.Transform, "Ki thrift", skin.KiFill, skin.KiColor, 0, ranges.ki);
        shop.damageSlider = StatBar(w, skin, ip.Transform, "Damage", ShapeSprites.Pixel, new Color(0.92f, 0.26f, 0.2f, 1f), -110, ranges.dmg);
        var close = Button(w, skin.ButtonSecondary, ip.Transform, "Close", "Close", new(0.5f, 0), new(250, 40), new(300, 100), 44, new(0.5f, 0));
        close.OnClick.Add(shop.InforTable);
        shop.inforFirst = close;
        var dev = Node(w, "Developer", ip.Transform, new(0.5f, 0), new(250, 150), new(640, 90), new(0.5f, 0));
        var lockThis = Button(w, skin.ButtonSecondary, dev.Transform, "Lock Again", "Lock again", new(0, 0.5f), new(0, 0), new(300, 84), 34, new(0, 0.5f));
        var lockAll = Button(w, skin.ButtonSecondary, dev.Transform, "Lock All", "Lock all", new(1, 0.5f), new(0, 0), new(300, 84), 34, new(1, 0.5f));
        lockThis.OnClick.Add(shop.LockThis);
        lockAll.OnClick.Add(shop.LockEvery);
        shop.devTools = dev;
        // The lock-again buttons start hidden even when the dialog opens; InforPriceTable holds
        // their shared parent as devTools and can show both at once.
        dev.SetActive(false);
        shop.inforTable = info;
        info.SetActive(false);

        // The shop dialogs are built before the gift dialogs, so the layers end up as buy,
        // information, gift code, gift result, which is also the order in which they were created
        // over the screens.
        focus.layers.Add(buy);
        focus.layers.Add(info);
        return shop;
    }

    private static UiSlider StatBar(World w, UiSkin skin, Transform parent, string caption, Sprite fill, Color color, float y, float max)
    {
        // Caption and bar are placed around y: the caption covers y + 12 to y + 56 and the bar y -
        // 34 to y + 10. One entry is thus 90 high, which fits the step of 110 its caller uses.
        Text(w, caption + " Caption", parent, caption, 36, Ink, new(0.5f, 0.5f), new(250, y + 34), new(640, 44), TextAlign.MiddleLeft);
        var box = Node(w, caption + " Bar", parent, new(0.5f, 0.5f), new(250, y - 12), new(640, 44));
        // Creation order is drawing order here: the trough at the back, the value over it with a
        // small inset, and the frame last so that it covers the fill's edges.
        HudKit.Sliced(Fill(w, "Trough", box.Transform), skin.BarTrough, Color.White);
        var bar = HudKit.Bar(w, "Value", box.Transform, fill, color, rightToLeft: false, start: 0f, left: 10, bottom: 8, right: 10, top: 8);
        bar.MaxValue = max;
        HudKit.Sliced(Fill(w, "Frame", box.Transform), skin.BarFrame, Color.White);
        return bar;
    }

    /// <summary>The on-screen keys under the code field, for a pad (or a touch) with no keyboard: letters, digits, Shift, Delete.</summary>
    private static CodeKeys BuildCodeKeys(World w, UiSkin skin, Transform parent, UiInputField field)
    {
        var pad = Node(w, "Code Keys", parent, new(0.5f, 1), new(0, -360), new(1040, 380), new(0.5f, 1));
        var keys = pad.AddComponent(new CodeKeys { field = field });
        string[] rows = ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm"];
        const float step = 96, size = 84;
        for (int r = 0; r < rows.Length; r++)
        {
            string row = rows[r];
            float y = -r * step;
            // Centres the row around 0 whatever its length: ten keys start at -(9 * 96) / 2 =
            // -432, nine at -384 and seven at -288.
            float x0 = -(row.Length - 1) * step / 2;
            for (int i = 0; i < row.Length; i++)
            {
                // Declared inside the loop so that each key's handler captures its own character.
                // A variable shared by the loop would make the keys type the same one.
                char c = row[i];
                var b = Button(w, skin.ButtonSecondary, pad.Transform, "Key " + c, c.ToString(), new(0.5f, 1), new(x0 + i * step, y), new(size, size), 40, new(0.5f, 1), out var label);
                b.OnClick.Add(() => keys.Type(c));
                // Digits are left out because they look the same with Shift; CodeKeys rewrites the
                // labels collected here.
                if (char.IsLetter(c)) keys.letters.Add((label, c));
            }
        }
        // Shares the last row with the seven letters. Its right edge is at -455 + 80 = -375, clear
        // of the "z" key, whose left edge is at -288 - 42 = -330. Delete mirrors it on the right.
        var shift = Button(w, skin.ButtonSecondary, pad.Transform, "Key Shift", "Shift", new(0.5f, 1), new(-455, -3 * step), new(160, size), 34, new(0.5f, 1));
        var del = Button(w, skin.ButtonSecondary, pad.Transform, "Key Delete", "Delete", new(0.5f, 1), new(455, -3 * step), new(160, size), 34, new(0.5f, 1));
        shift.OnClick.Add(keys.Shift);
        del.OnClick.Add(keys.Delete);
        return keys;
    }

    private static Giftcode BuildGiftCode(World w, UiSkin skin, Lobby lobby, MenuFocus focus, Transform parent)
    {
        var table = Dimmed(w, "Gift Code", parent);
        var panel = Node(w, "Panel", table.Transform, Mid, new(0, -10), new(1120, 960));
        Panel(panel, skin);
        var pt = panel.Transform;
        Heading(w, skin, pt, "Gift code", 520, 50);
        Text(w, "How", pt, "Type a code or paste one (Ctrl+V); with a pad, use the keys below", 32, Soft, new(0.5f, 1), new(0, -110), new(1060, 50));

        var box = Node(w, "Code Field", pt, new(0.5f, 1), new(0, -180), new(800, 110));
        var boxImg = HudKit.Sliced(box, skin.PanelInset, Color.White, 0.8f);
        var boxButton = PictureButton(box, boxImg);
        var fieldGo = Fill(w, "Field", box.Transform, 28, 10, 28, 10);
        var typed = HudKit.Text(fieldGo, "", 48, Ink, TextAlign.MiddleLeft);
        // A code is one line, so a long one must not wrap out of the low box.
        typed.WordWrap = false;
        var hintGo = Fill(w, "Placeholder", box.Transform, 28, 10, 28, 10);
        var hint = HudKit.Text(hintGo, "the code", 48, new Color(1, 1, 1, 0.35f), TextAlign.MiddleLeft);
        // The field sits inside the box that acts as its button. The length limit of 40 set here
        // is also the one CodeKeys.Type checks, so the on-screen keys cannot go beyond it.
        var field = fieldGo.AddComponent(new UiInputField { TextComponent = typed, Placeholder = hint, MaxLength = 40 });
        var opener = box.AddComponent(new CodeFieldOpener { field = field });
        boxButton.OnClick.Add(opener.Open);

        var error = Text(w, "Error", pt, "No such code", 38, Warn, new(0.5f, 1), new(0, -296), new(800, 56));
        // Lies over the "No such code" message, so at most one of them should be visible. Both
        // start hidden, and HideMessages runs when the field reports a changed text.
        var already = Text(w, "Already", pt, "This code was already used on this device", 38, Warn, new(0.5f, 1), new(0, -296), new(900, 56));
        var keys = BuildCodeKeys(w, skin, pt, field);
        error.GameObject.SetActive(false);
        already.GameObject.SetActive(false);

        var submit = Button(w, skin.Button, pt, "Submit", "Submit", new(0.5f, 0), new(-190, 36), new(340, 110), 50, new(0.5f, 0));
        var close = Button(w, skin.ButtonSecondary, pt, "Close", "Close", new(0.5f, 0), new(190, 36), new(340, 110), 46, new(0.5f, 0));

        // the result
        var result = Dimmed(w, "Gift Result", parent);
        // The result dialog is a sibling of the code dialog, not its child, so it can stay open
        // while the code dialog is hidden.
        var rp = Node(w, "Panel", result.Transform, Mid, new(0, 0), new(860, 600));
        Panel(rp, skin);
        Heading(w, skin, rp.Transform, "Gift redeemed!", 600, 50);
        var avatar = Picture(w, "Character", rp.Transform, null, Mid, new(0, 50), new(230, 230));
        // Overlaps the portrait above, as both sit at the same height near the middle: a result is
        // meant to show either a fighter or an amount of coins.
        var coinLine = Node(w, "Coins", rp.Transform, Mid, new(40, 50), new(420, 110));
        var coinPic = Node(w, "Icon", coinLine.Transform, new(0, 0.5f), new(0, 0), new(96, 96), new(0, 0.5f));
        HudKit.Image(coinPic, skin.Coin, Color.White).PreserveAspect = true;
        var coinText = Text(w, "Amount", coinLine.Transform, "0", 80, Gold, new(0, 0.5f), new(120, 0), new(300, 100), TextAlign.MiddleLeft).WithPivot(new(0, 0.5f));
        // the amount and its coin show and hide together
        var resultText = Text(w, "What", rp.Transform, "", 40, Ink, new(0.5f, 0), new(0, 170), new(800, 56));
        var collect = Button(w, skin.Button, rp.Transform, "Collect", "Collect", new(0.5f, 0), new(0, 40), new(360, 110), 50, new(0.5f, 0));
        result.SetActive(false);

        // Placed on the dialog itself and given lobby.giftEntry as its entry, so BuildHomeEntries
        // must have run. Opening goes through gift.In, which is added to that same entry below.
        var gift = table.AddComponent(new Giftcode
        {
            inputField = field, table = table, inforTable = result, alreadyText = already.GameObject, errorText = error.GameObject,
            claimBtn = collect.GameObject, coinText = coinText, charAvt = avatar, resultText = resultText,
            lobby = lobby, focus = focus, entry = lobby.giftEntry, submitBtn = submit,
        });
        // Giftcode knows the amount text but not the icon beside it. This component sits on their
        // common parent and makes the icon follow the text.
        coinLine.AddComponent(new ShowWith { target = coinText.GameObject });
        gift.codeBox = opener;
        field.OnValueChanged.Add(_ => gift.HideMessages());
        // Enter in the field takes the same path as the Submit button.
        field.OnSubmit.Add(_ => gift.Submit());
        keys.gift = gift;
        submit.OnClick.Add(gift.Submit);
        close.OnClick.Add(gift.Out);
        collect.OnClick.Add(gift.Collect);
        lobby.giftEntry?.OnClick.Add(gift.In);
        table.SetActive(false);
        focus.layers.Add(table);
        focus.layers.Add(result);
        return gift;
    }
}

/// <summary>
/// The box around the gift-code field: pressing it (click, Enter, A) starts typing. The edit starts after the
/// frame's other updates, so the press that opened it is not also taken as the field's Enter.
/// </summary>
public sealed class CodeFieldOpener : Component
{
    public UiInputField? field;
    /// <summary>
    /// Set by Open and cleared by the next late update, so several presses within one frame still
    /// start a single edit.
    /// </summary>
    [NotCopied] private bool pending;

    public void Open() => pending = true;

    protected override void OnLateFrame()
    {
        if (!pending) return;
        // Cleared before the field is activated, so one press leads to one activation and the
        // player can leave the field without being pulled back in.
        pending = false;
        field?.ActivateInputField();
    }
}

/// <summary>
/// The gift code's on-screen keys: each adds its character to the field, Shift turns the letters to capitals
/// for one letter, Delete takes the last character away. A pad button or stick pressed while the field has the
/// keyboard ends the typing, so the pad moves on to these keys.
/// </summary>
public sealed class CodeKeys : Component
{
    public UiInputField? field;
    public Giftcode? gift;
    /// <summary>
    /// Pairs of key label and lower-case letter, filled by BuildCodeKeys. The letter is kept
    /// because the label's own text changes with Shift.
    /// </summary>
    public readonly List<(UiText Label, char Letter)> letters = new();
    [NotCopied] private bool upper;

    public void Type(char c)
    {
        if (field == null) return;
        // Shift affects letters alone, so "a" becomes "A" while "7" stays "7". The invariant form
        // keeps the result the same under every system language; under Turkish rules "i" would
        // turn into another letter.
        char typed = upper && char.IsLetter(c) ? char.ToUpperInvariant(c) : c;
        // A MaxLength of 0 means no limit. With a limit of 40, a text of 39 takes one more
        // character and a text of 40 stays as it is. The character goes to the end of the text.
        if (field.MaxLength == 0 || field.Text.Length < field.MaxLength) field.Text += typed;
        // Shift is used up by whichever key comes next, a digit included, and also when the field
        // was full and took nothing.
        if (upper) SetUpper(false);
    }

    public void Shift() => SetUpper(!upper);

    public void Delete()
    {
        // The check for an empty text is needed because cutting one character from it would throw.
        if (field == null || field.Text.Length == 0) return;
        field.Text = field.Text[..^1];
    }

    private void SetUpper(bool on)
    {
        upper = on;
        // Keeps the labels equal to what the next press will type, so the flag and the labels
        // should be changed together, through this method.
        foreach (var (label, letter) in letters) label.Text = (on ? char.ToUpperInvariant(letter) : letter).ToString();
    }

    protected override void OnFrame()
    {
        // The pad is watched only while the field has the keyboard. Once typing has ended, a stick
        // still held over stops here and does not end it again.
        if (field == null || !field.IsFocused) return;
        var input = Input;
        bool pad = input.WasPressed(KiClash.Engine.Input.PadButton.DpadDown) || input.WasPressed(KiClash.Engine.Input.PadButton.DpadUp)
                   || input.WasPressed(KiClash.Engine.Input.PadButton.DpadLeft) || input.WasPressed(KiClash.Engine.Input.PadButton.DpadRight)
                   || input.WasPressed(KiClash.Engine.Input.PadButton.South) || input.WasPressed(KiClash.Engine.Input.PadButton.East)
                   || MathF.Abs(input.Axis(KiClash.Engine.Input.PadAxis.LeftX)) >= MenuFocus.StickThreshold
                   || MathF.Abs(input.Axis(KiClash.Engine.Input.PadAxis.LeftY)) >= MenuFocus.StickThreshold;
        if (pad) field.DeactivateInputField();
    }
}

/// <summary>Keeps an object shown exactly while another one is (a picture beside its amount).</summary>
public sealed class ShowWith : Component
{
    public GameObject? target;
    /// <summary>
    /// Starts as true because the children are built visible. If the target is hidden at the first
    /// check, that counts as a change and the children are hidden then.
    /// </summary>
    [NotCopied] private bool shown = true;

    protected override void OnLateFrame()
    {
        // Looks at the target's own switch, so closing the dialog around it does not count as
        // hiding it. With no target the children are hidden.
        bool want = target != null && target.ActiveSelf;
        if (want == shown) return;
        shown = want;
        // Switches the children and leaves its own object active, since hiding that would hide the
        // target too and stop this check from running.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // The target may itself be a child, as the gift amount is; its state belongs to
            // whoever sets it, so it is left alone.
            if (child != target) child.SetActive(want);
        }
    }
}

/// <summary>
/// The shop screen: the lucky roll (spends keys on a random locked fighter) and the purse. The balances are
/// written again only when they change.
/// </summary>
public sealed class LuckyRoll : Component
{
    public Lobby? lobby;
    public UiText? coins, keys, result;
    public UiImage? won;
    /// <summary>
    /// The balances last written to the labels. The starting value is one no real balance should
    /// have, so the first Refresh writes even a balance of 0.
    /// </summary>
    [NotCopied] private int shownCoins = int.MinValue, shownKeys = int.MinValue;

    protected override void OnEnabled()
    {
        result?.GameObject.SetActive(false);
        won?.GameObject.SetActive(false);
        Refresh();
    }

    /// <summary>The roll button.</summary>
    public void Roll()
    {
        var data = GetData.Ensure(World);
        lobby?.notEnoughLumorbText?.SetActive(false);
        result?.GameObject.SetActive(false);
        won?.GameObject.SetActive(false);
        // A copy of the locked names, taken before the roll because the roll changes the
        // dictionary itself. The winner is found by comparison: with A, B and C locked before and
        // A and C after, B was won.
        var before = new HashSet<string>(data.notUnlockYet.Keys, StringComparer.Ordinal);
        int keysBefore = data.GetKeys();
        data.Gatcha();
        string? name = null;
        foreach (var n in before)
            if (!data.notUnlockYet.ContainsKey(n)) { name = n; break; }
        var roster = lobby?.selectCharacters;
        // Runs after the roll so that the cards reflect the new unlock, and also when nothing was
        // won.
        roster?.CheckAll();
        if (result != null && name != null)
        {
            // If the roster has no fighter of that name, the raw name is shown and the picture
            // stays hidden.
            var template = roster?.characters.Find(c => c.Name == name);
            result.Text = (template != null ? CharacterArt.DisplayName(template) : name) + " joins your fighters!";
            result.GameObject.SetActive(true);
            if (won != null && template != null) { won.Sprite = CharacterArt.Avatar(template); won.GameObject.SetActive(true); }
        }
        else if (result != null && keysBefore >= (lobby?.gatchaKeys ?? 0) && data.GetKeys() == keysBefore)
        {
            // Reached when nobody was unlocked although the player had enough keys and none were
            // spent. Say the price is 3: with 5 keys before and after, this text shows; with 2
            // keys the condition fails and no result text is written here.
            result.Text = "Every fighter is already yours";
            result.GameObject.SetActive(true);
        }
        Refresh();
    }

    /// <summary>
    /// Balances also change outside this screen's own button, for instance through a gift code, so
    /// they are polled each frame. The comparison in Refresh keeps that cheap.
    /// </summary>
    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var data = GetData.instance;
        // Unlike Roll, which makes sure the data exists, this merely waits for it: the labels keep
        // their text until a later frame finds the data.
        if (data.IsMissing()) return;
        int c = data.GetCoins(), k = data.GetKeys();
        // The remembered value is updated only together with the label, so without a label the
        // balance is not marked as shown.
        if (c != shownCoins && coins != null) { coins.Text = c.ToString(); shownCoins = c; }
        if (k != shownKeys && keys != null) { keys.Text = k.ToString(); shownKeys = k; }
    }
}
