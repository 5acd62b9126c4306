using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.UI;

/// <summary>
/// The screens as scene data: every panel, label and button with its place in the 1080 x 1920 layout,
/// its colours and the handler it is bound to. Buttons keep clear of the circle around the piece's
/// home (about 365..715 across, 1290..1640 down), so a press on a button never also grabs the piece.
/// </summary>
internal static partial class Screens
{
    private const float W = UiSystem.ReferenceWidth, H = UiSystem.ReferenceHeight;

    /// <summary>
    /// What the screens' own parts are handed as they are built; the screens themselves are handed the
    /// rest of the game once the whole scene stands (<see cref="GameScene"/>).
    /// </summary>
    public sealed class Parts
    {
        public required GameModel model;
        public required SoundsManager sounds;
        public required GameUndo undo;
        public required PieceSwap swap;
        public required DiceCompound compound;
        public required Feedback feedback;
        public required DailyGame dailyGame;
    }

    public static GUIManager Build(GameArt art, Icons icons, string moreGamesUrl, Parts parts)
    {
        var canvas = UiKit.Canvas("Screens", 0);
        var manager = canvas.AddBehaviour<GUIManager>(m => m.model = parts.model);

        // The game's own buttons and counters lie under the piece, so a piece carried over the trash
        // shows what is thrown away; the marks over the board and every other screen lie over it.
        var hud = UiKit.Canvas("Hud", 0, underSpritesFrom: GameScene.PieceLayer);
        var inGame = BuildInGame(hud, icons, manager, parts);
        var tutorial = BuildTutorial(canvas, icons);
        var pause = BuildPause(canvas, icons);
        var (menu, settings) = BuildMenu(canvas, art, icons, moreGamesUrl);
        var gameOver = BuildGameOver(canvas, art, icons);
        BuildDailyMark(inGame.gameObject, parts);
        BuildDailyOver(gameOver.gameObject, parts);
        BuildWatchOver(gameOver.gameObject, gameOver, icons);
        manager.replayGUI = BuildReplay(canvas);

        manager.mainMenuGUI = menu;
        manager.inGameGUI = inGame;
        manager.pauseGUI = pause;
        manager.tutorialGUI = tutorial;
        manager.gameOverGUI = gameOver;

        // Every screen's buttons click; the screens over play know the piece and the screens.
        var sounds = parts.sounds;
        inGame.sounds = tutorial.sounds = pause.sounds = menu.sounds = gameOver.sounds = manager.replayGUI.sounds = sounds;
        menu.settingsGUI.GetBehaviour<SettingsGUI>()!.sounds = sounds;
        menu.statisticsGUI.GetBehaviour<StatisticsGUI>()!.sounds = sounds;
        inGame.screens = pause.screens = menu.screens = gameOver.screens = manager;
        menu.statisticsGUI.GetBehaviour<StatisticsGUI>()!.screens = manager;
        inGame.compound = parts.compound;
        inGame.feedback = gameOver.feedback = parts.feedback;
        manager.replayGUI.model = parts.model;
        menu.dailyGame = parts.dailyGame;
        menu.statisticsGUI.GetBehaviour<StatisticsGUI>()!.dailyGame = parts.dailyGame;

        // Every screen starts hidden; the game manager's start shows the menu.
        return manager;
    }

    private static SceneObject HiddenScreen(SceneObject canvas, string name)
    {
        var o = UiKit.Child(canvas, name);
        // Hidden from the start, so its behaviour is enabled only once its references are set.
        o.SetActive(false);
        // A screen's own rectangle is the whole layout; it draws nothing itself and fades in when shown.
        o.AddBehaviour<UiFader>(f => f.rect = new UiRect(0, 0, W, H));
        return o;
    }

    /// <summary>A die drawn flat as the game draws it: a square in its value's colour with the value in pips.</summary>
    private static UiPanel PipBadge(SceneObject parent, float x, float y, float size, int value)
    {
        var die = UiKit.Panel(parent, "Die", new UiRect(x, y, size, size), Palette.Die(value), size * 0.25f);
        die.raycastTarget = false;
        // The pips where the game's dice have them, in the die's own proportions.
        float k = size / GameArt.DieSize, r = GameArt.PipRadius * k;
        var ink = new RoleColor(Palette.Pip, (byte)Role.Pip);
        foreach (var p in GameScene.PipLayout[value - 1])
        {
            var pip = UiKit.Panel(die.gameObject, "Pip", new UiRect(size / 2 + p.X * k - r, size / 2 - p.Y * k - r, 2 * r, 2 * r), ink, r);
            pip.raycastTarget = false;
        }
        return die;
    }

    /// <summary>A die drawn flat: a square in its value's colour with the value on it.</summary>
    private static UiPanel DieBadge(SceneObject parent, float x, float y, float size, int value)
    {
        var die = UiKit.Panel(parent, "Die", new UiRect(x, y, size, size), Palette.Die(value), size * 0.25f);
        UiKit.Text(die.gameObject, "Value", new UiRect(0, 0, size, size), value.ToString(System.Globalization.CultureInfo.InvariantCulture), size * 0.58f, Palette.Ink, bold: true);
        return die;
    }

    private static UiPanel Dim(SceneObject parent)
    {
        var dim = UiKit.Panel(parent, "Dim", new UiRect(0, 0, W, H), Palette.Dim, rounded: false);
        dim.fillsView = true;
        return dim;
    }

    /// <summary>The screen's backdrop, over the whole window whatever its shape.</summary>
    private static void Backdrop(SceneObject parent, GameArt art) =>
        UiKit.Image(parent, "Background", new UiRect(0, 0, W, H), art.background, Color4.White).fillsView = true;

    // The wide layout (1920 x 1080): the same pieces, other places. Each helper keeps the element's size.
    private const float LW = UiSystem.LandscapeWidth, LH = UiSystem.LandscapeHeight;

    private static T Wide<T>(T e, float x, float y) where T : UiElement
    {
        e.landscapeRect = new UiRect(x, y, e.rect.width, e.rect.height);
        return e;
    }

    private static T WideCentred<T>(T e, float cx, float cy) where T : UiElement =>
        Wide(e, cx - e.rect.width / 2, cy - e.rect.height / 2);

    private static T WideRect<T>(T e, float x, float y, float w, float h) where T : UiElement
    {
        e.landscapeRect = new UiRect(x, y, w, h);
        return e;
    }

    // The square layout (1080 x 1440): the game's screen has places of its own there, laid out
    // round the board and the piece's row; the menu, the game over and the settings keep their tall
    // layout, shrunk to the square layout's height (their own screens fill the window behind them).
    private const float SW = UiSystem.SquareWidth, SH = UiSystem.SquareHeight;

    /// <summary>The element's place in the square layout, everything in it scaled by <paramref name="scale"/>.</summary>
    private static T Square<T>(T e, float x, float y, float scale = 1f) where T : UiElement
    {
        e.squareRect = new UiRect(x, y, e.rect.width * scale, e.rect.height * scale);
        e.squareScale = scale;
        return e;
    }

    private static T SquareCentred<T>(T e, float cx, float cy, float scale = 1f) where T : UiElement =>
        Square(e, cx - e.rect.width * scale / 2, cy - e.rect.height * scale / 2, scale);

    private static T SquareRect<T>(T e, float x, float y, float w, float h) where T : UiElement
    {
        e.squareRect = new UiRect(x, y, w, h);
        return e;
    }

    /// <summary>A whole screen laid out tall, shown in the square layout at its height, centred.</summary>
    private static void TallInSquare(SceneObject screen)
    {
        const float f = SH / H;
        var root = screen.GetBehaviour<UiElement>()!;
        root.squareRect = new UiRect((SW - W * f) / 2, 0, W * f, H * f);
        root.squareScale = f;
    }

    private static UiElement Holder(UiText t) => t.transform.parent!.gameObject.GetBehaviour<UiElement>()!;

    private static UiButton RoundButton(SceneObject parent, string name, float cx, float cy, float size, Sprite? icon, RoleColor back, RoleColor fore, Action onClick, out UiImage picture)
    {
        var b = UiKit.Button(parent, name, new UiRect(cx - size / 2, cy - size / 2, size, size), onClick);
        UiKit.Panel(b.gameObject, "Shadow", new UiRect(0, 8, size, size), new Color4(0, 0, 0, 0.25f), size / 2);
        UiKit.Panel(b.gameObject, "Face", new UiRect(0, 0, size, size), back, size / 2);
        float s = size * 0.56f;
        picture = UiKit.Image(b.gameObject, "Icon", new UiRect((size - s) / 2, (size - s) / 2, s, s), icon, fore);
        return b;
    }

    private static UiButton RoundButton(SceneObject parent, string name, float cx, float cy, float size, Sprite? icon, RoleColor back, RoleColor fore, Action onClick) =>
        RoundButton(parent, name, cx, cy, size, icon, back, fore, onClick, out _);

    /// <summary>
    /// One of the menu's row of round buttons (at <paramref name="cx"/> across in the tall layout,
    /// <paramref name="wideX"/> in the wide one), with its name under it while it is pointed at or has
    /// the keys' focus.
    /// </summary>
    private static void MenuRoundButton(SceneObject menu, string name, float cx, float wideX, Sprite icon, string label, Action onClick)
    {
        // Wide, the row stands near the layout's foot (1 080): the name just under the button, within it.
        const float y = 1630, wideY = 965, size = 140, captionW = 260, captionH = 50, below = 84, wideBelow = 72, wideCaptionH = 40;
        var button = WideCentred(RoundButton(menu, name, cx, y, size, icon, Palette.Card, Palette.Text, onClick), wideX, wideY);
        var caption = WideRect(UiKit.Text(menu, name + "Caption", new UiRect(cx - captionW / 2, y + below, captionW, captionH), label, 32f, Palette.Text, bold: true),
            wideX - captionW / 2, wideY + wideBelow, captionW, wideCaptionH);
        caption.enabled = false;
        menu.AddBehaviour<HoverCaption>(h =>
        {
            h.button = button;
            h.caption = caption;
        });
    }

    /// <summary>A round button on a card with its caption under it; returns the button's picture.</summary>
    private static UiImage CardButton(SceneObject card, string name, float cx, float cy, Sprite icon, string caption, Action onClick)
    {
        RoundButton(card, name, cx, cy, 150, icon, Palette.CardRaised, Palette.Text, onClick, out var picture);
        UiKit.Text(card, name + "Caption", new UiRect(cx - 100, cy + 90, 200, 60), caption, 34f, Palette.TextDim);
        return picture;
    }

    /// <summary>A pill with a word and, if given, a picture before it (in <paramref name="iconColour"/>, or the word's colour).</summary>
    private static UiButton PillButton(SceneObject parent, string name, UiRect r, Sprite? icon, string label, RoleColor back, RoleColor fore, Action onClick,
        RoleColor? iconColour = null)
    {
        var b = UiKit.Button(parent, name, r, onClick);
        UiKit.Panel(b.gameObject, "Shadow", new UiRect(0, 10, r.width, r.height), new Color4(0, 0, 0, 0.25f), r.height / 2);
        UiKit.Panel(b.gameObject, "Face", new UiRect(0, 0, r.width, r.height), back, r.height / 2);
        float iconSize = r.height * 0.5f;
        float textLeft = 0, textRight = 0;
        if (icon != null)
        {
            UiKit.Image(b.gameObject, "Icon", new UiRect(r.height * 0.3f, (r.height - iconSize) / 2, iconSize, iconSize), icon, iconColour ?? fore);
            // The word starts a tenth of the height past the picture (NEW GAME's touched its "N") and keeps as far from the right end.
            textLeft = r.height * 0.9f;
            textRight = r.height * 0.3f;
        }
        UiKit.Text(b.gameObject, "Label", new UiRect(textLeft, 0, r.width - textLeft - textRight, r.height), label, r.height * 0.36f, fore, bold: true);
        return b;
    }

    private static (UiImage fill, UiText level) LevelCircle(SceneObject parent, Icons icons, float cx, float cy, float size, float numberSize)
    {
        var o = UiKit.Child(parent, "LevelCircle");
        o.AddBehaviour<UiImage>(i => i.rect = new UiRect(cx - size / 2, cy - size / 2, size, size));
        UiKit.Image(o, "Disc", new UiRect(size * 0.08f, size * 0.08f, size * 0.84f, size * 0.84f), icons.disc, Palette.Card);
        UiKit.Image(o, "Track", new UiRect(0, 0, size, size), icons.ring, Palette.RingTrack);
        var fill = UiKit.Image(o, "Fill", new UiRect(0, 0, size, size), icons.ring, Palette.Accent);
        fill.fillMethod = FillMethod.Radial;
        fill.fillAmount = 0f;
        UiKit.Text(o, "Caption", new UiRect(0, size * 0.2f, size, size * 0.16f), "LEVEL", size * 0.1f, Palette.TextDim, bold: true);
        // As wide as the disc is at the number's height: the largest level shrinks to fit inside the ring.
        var level = UiKit.Text(o, "Level", new UiRect(size * 0.18f, size * 0.34f, size * 0.64f, size * 0.4f), "1", numberSize, Palette.Text, bold: true);
        return (fill, level);
    }

    private static UiText Stat(SceneObject parent, string name, UiRect r, string caption, Sprite? icon)
    {
        var card = UiKit.Panel(parent, name, r, Palette.Card, 40f).gameObject;
        UiKit.Text(card, "Caption", new UiRect(0, 18, r.width, 44), caption, 34f, Palette.TextDim, bold: true);
        float numberLeft = 0, numberRight = 0;
        if (icon != null)
        {
            UiKit.Image(card, "Icon", new UiRect(r.width * 0.16f, 76, 60, 60), icon, Color4.White);
            // Clear of the icon and of the card's round corner: the largest count shrinks to fit between them.
            numberLeft = r.width * 0.16f + 68;
            numberRight = r.width * 0.08f;
        }
        return UiKit.Text(card, "Value", new UiRect(numberLeft, 66, r.width - numberLeft - numberRight, 80), "0", 64f, Palette.Text, bold: true);
    }

    private static InGameGUI BuildInGame(SceneObject canvas, Icons icons, GUIManager manager, Parts parts)
    {
        var o = HiddenScreen(canvas, "InGameGUI");
        var gui = o.AddBehaviour<InGameGUI>();

        // Coins, top left.
        var coins = Square(Wide(UiKit.Panel(o, "Coins", new UiRect(40, 60, 270, 110), Palette.Card, 55f), 60, 60), 40, 40).gameObject;
        UiKit.Image(coins, "Icon", new UiRect(16, 15, 80, 80), icons.coin, Color4.White);
        gui.coinsText = UiKit.Text(coins, "Value", new UiRect(100, 0, 150, 110), "0", 60f, Palette.Text, bold: true, TextAlign.Left);

        // Help and pause, top right.
        // The font's own question mark reads better than a drawn one.
        // Wide: the top of the right-hand column.
        // Square: the same corners, a little higher.
        var help = SquareCentred(WideCentred(RoundButton(o, "HelpButton", 850, 115, 110, null, Palette.Card, Palette.Text, gui.OnHelpButtonClick), LW - 225, 115), 850, 95);
        UiKit.Text(help.gameObject, "Mark", new UiRect(0, 4, 110, 110), "?", 70f, Palette.Text, bold: true);
        SquareCentred(WideCentred(RoundButton(o, "PauseButton", 985, 115, 110, icons.pause, Palette.Card, Palette.Text, gui.OnPauseButtonClick), LW - 90, 115), 985, 95);

        // The score in the middle, the best under it; wide, in the left-hand column beside the board;
        // square, in the top bar between the coins and the buttons.
        const float column = 560f;
        Square(WideRect(UiKit.Text(o, "ScoreCaption", new UiRect(0, 200, W, 50), "SCORE", 38f, Palette.TextDim, bold: true), 0, 330, column, 50), 0, 18);
        gui.scoreText = Square(WideRect(UiKit.Text(o, "Score", new UiRect(0, 245, W, 130), "0", 120f, Palette.Text, bold: true), 0, 375, column, 130), 0, 56);
        var best = UiKit.Child(o, "Best");
        best.AddBehaviour<UiImage>(i =>
        {
            i.rect = new UiRect(0, 375, W, 60);
            i.landscapeRect = new UiRect(0, 505, column, 60);
            i.squareRect = new UiRect(0, 186, W, 60);
        });
        gui.bestCaption = WideRect(UiKit.Text(best, "Caption", new UiRect(0, 0, W / 2 - 10, 60), "BEST", 38f, Palette.TextDim, bold: true, TextAlign.Right), 0, 0, column / 2 - 10, 60);
        gui.highScoreText = WideRect(UiKit.Text(best, "Value", new UiRect(W / 2 + 10, 0, W / 2, 60), "0", 44f, Palette.AccentText, bold: true, TextAlign.Left), column / 2 + 10, 0, column / 2, 60);

        // Trash, left of the piece, with its price; wide, in the right-hand column, clear of the piece;
        // square, a little smaller, level with the undo across the piece.
        static T AtTheTrash<T>(T e) where T : UiElement => Square(Wide(e, LW - 280 - 95, 620), SquareSideX, SquareCardTop, SquareCardScale);
        var trashRect = new UiRect(60, 1370, 190, 230);
        // Under the button, at its place in every layout: what it says to a piece carried over it.
        var signHolder = AtTheTrash(UiKit.Image(o, "TrashSign", trashRect, null, Palette.Accent));
        // Round the card and its shadow, a little apart from them: the card itself stays as it is.
        var frame = UiKit.Panel(signHolder.gameObject, "Frame", new UiRect(-TrashFrame, -TrashFrame, 190 + 2 * TrashFrame, 230 + ShadowDrop + 2 * TrashFrame), Palette.Accent, 48f + TrashFrame);
        frame.sprite = icons.frame;
        frame.raycastTarget = false;
        frame.enabled = false;
        var trash = AtTheTrash(UiKit.Button(o, "TrashButton", trashRect, gui.OnTrashButtonClick));
        gui.trashButton = trash;
        gui.trashSign = signHolder.gameObject.AddBehaviour<TrashSign>(t =>
        {
            t.pointer = parts.compound.pointer;
            t.trash = trash;
            t.frameHolder = signHolder;
            t.frame = frame;
        });
        trash.onRefused = gui.OnTrashButtonRefused;
        UiKit.Panel(trash.gameObject, "Shadow", new UiRect(0, ShadowDrop, 190, 230), new Color4(0, 0, 0, 0.25f), 48f);
        UiKit.Panel(trash.gameObject, "Face", new UiRect(0, 0, 190, 230), Palette.Card, 48f);
        UiKit.Image(trash.gameObject, "Icon", new UiRect(45, 22, 100, 100), icons.trash, Palette.Text);
        var price = UiKit.Panel(trash.gameObject, "Price", new UiRect(20, 140, 150, 70), Palette.CardRaised, 35f).gameObject;
        UiKit.Image(price, "Coin", new UiRect(14, 9, 52, 52), icons.coin, Color4.White);
        gui.coinsNeededToTrashText = UiKit.Text(price, "Value", new UiRect(66, 0, 70, 70), "2", 46f, Palette.Text, bold: true);
        BuildUndo(o, gui, icons, manager, parts);
        BuildSwap(o, icons, manager, parts);
        return gui;
    }

    // How far the trash's frame stands out round its card and the card's shadow (its band a fifth of its corner, 68).
    private const float TrashFrame = 20f;
    // How far below its card the trash's shadow lies.
    private const float ShadowDrop = 8f;

    // The square layout's row of the piece: the trash and the undo either side of the piece's home
    // (at 540 across, 1 290 down; its grab circle 175 round), the swap under the undo.
    private const float SquareSideX = 70f, SquareCardTop = 1128f, SquareCardScale = 0.85f;
    private const float SquareCardW = 190f * SquareCardScale, SquareCardH = 230f * SquareCardScale;

    private static TutorialGUI BuildTutorial(SceneObject canvas, Icons icons)
    {
        var o = HiddenScreen(canvas, "TutorialGUI");
        var gui = o.AddBehaviour<TutorialGUI>();
        // Over the board, clear of the top bar's buttons and of the piece below.
        // Opaque: the dice beneath must not show through its text. The keys stay on it while it is open.
        var tutorialCard = UiKit.Panel(o, "Card", new UiRect(70, 190, 940, 1070), Palette.Card, 56f);
        tutorialCard.centredInLandscape = true;
        tutorialCard.keepsFocusInside = true;
        var card = tutorialCard.gameObject;
        UiKit.Text(card, "Title", new UiRect(0, 60, 940, 100), "How to play", 76f, Palette.Text, bold: true);
        (string text, float y, bool strong)[] lines =
        {
            ("Drag the piece onto the board.", 190, true),
            ("Click a double piece to turn it.", 244, true),
            ("Three or more touching dice", 340, false),
            ("of one value merge into one die,", 394, false),
            ("a value higher. Merges chain!", 448, false),
            ("Three sevens make a bomb.", 690, false),
            ("No room for the next piece: game over.", 744, false),
            ("Keys: arrows move, R turns, Enter drops.", 800, false),
        };
        foreach (var (text, y, strong) in lines)
            UiKit.Text(card, "Line", new UiRect(40, y, 860, 54), text, 40f, strong ? Palette.Text : Palette.TextDim);

        // The rule in pictures: three threes make a four.
        var example = UiKit.Child(card, "Example");
        example.AddBehaviour<UiImage>(i => i.rect = new UiRect(0, 525, 940, 130));
        foreach (float x in new[] { 145f, 270f, 395f }) PipBadge(example, x, 10, 110, 3);
        UiKit.Image(example, "Arrow", new UiRect(540, 35, 60, 60), icons.play, Palette.Accent);
        PipBadge(example, 655, 10, 110, 4);

        gui.closeButton = PillButton(card, "CloseButton", new UiRect(270, 870, 400, 120), null, "GOT IT", Palette.Accent, Palette.Ink, gui.OnCloseButtonClick);
        return gui;
    }

    private static PauseGUI BuildPause(SceneObject canvas, Icons icons)
    {
        var o = HiddenScreen(canvas, "PauseGUI");
        var gui = o.AddBehaviour<PauseGUI>();
        Dim(o);
        var pauseCard = UiKit.Panel(o, "Card", new UiRect(140, 520, 800, 800), Palette.Card, 60f);
        pauseCard.centredInLandscape = true;
        var card = pauseCard.gameObject;
        UiKit.Text(card, "Title", new UiRect(0, 60, 800, 110), "Paused", 90f, Palette.Text, bold: true);
        PillButton(card, "CloseButton", new UiRect(150, 230, 500, 140), icons.play, "RESUME", Palette.Accent, Palette.Ink, gui.OnCloseButtonClick, Palette.AccentIcon);
        CardButton(card, "RefreshButton", 190, 540, icons.restart, "Restart", gui.OnRefreshButtonClick);
        CardButton(card, "HomeButton", 400, 540, icons.home, "Menu", gui.OnHomeButtonClick);
        gui.audioButtonImage = CardButton(card, "SoundButton", 610, 540, icons.soundOn, "Sound", gui.onSoundButtonClick);
        gui.audioButtonImageEnabled = icons.soundOn;
        gui.audioButtonImageDisabled = icons.soundOff;
        return gui;
    }

    private static (MainMenuGUI, SceneObject) BuildMenu(SceneObject canvas, GameArt art, Icons icons, string moreGamesUrl)
    {
        var o = HiddenScreen(canvas, "MainMenuGUI");
        var gui = o.AddBehaviour<MainMenuGUI>(m => m.moreGamesUrl = moreGamesUrl);
        Backdrop(o, art);
        TallInSquare(o);

        // The title over a row of dice: the game's own colours. Wide: the title on the left half, the
        // player's standing and the buttons on the right.
        for (int i = 0; i < 5; i++) Wide(DieBadge(o, 225 + i * 130, 170, 110, i + 1), 165 + i * 130, 330);
        WideRect(UiKit.Text(o, "Title", new UiRect(0, 310, W, 160), "Pip Tumble", 140f, Palette.Text, bold: true), 0, 470, LW / 2, 160);
        WideRect(UiKit.Text(o, "Subtitle", new UiRect(0, 460, W, 60), "merge the dice, chain the combos", 40f, Palette.TextDim), 0, 620, LW / 2, 60);

        var (fill, level) = LevelCircle(o, icons, W / 2, 760, 330, 120);
        WideCentred(Holder(level), LW * 0.75f, 205);
        gui.levelCircleFilled = fill;
        gui.levelText = level;
        // What the next level brings, under the ring, in both layouts (wide, it stood under the title, far from the ring).
        gui.levelRewardText = WideRect(UiKit.Text(o, "LevelReward", new UiRect(0, 926, W, 44), "", 30f, Palette.TextDim, bold: true), LW / 2, 370, LW / 2, 34);

        gui.scoreText = Stat(o, "Best", new UiRect(130, 970, 390, 170), "BEST", null);
        Wide(Holder(gui.scoreText), 1040, 405);
        gui.coinText = Stat(o, "Coins", new UiRect(560, 970, 390, 170), "COINS", icons.coin);
        Wide(Holder(gui.coinText), 1450, 405);

        // Play, or continue the saved game; a smaller button under it starts a new game instead (after asking).
        var play = Wide(PillButton(o, "PlayButton", new UiRect(240, 1210, 600, 180), icons.play, "PLAY", Palette.Accent, Palette.Ink, gui.OnPlayButtonClick, Palette.AccentIcon), 1140, 590);
        gui.playText = play.transform.Find("Label")!.gameObject.GetBehaviour<UiText>()!;
        gui.newGameButton = Wide(PillButton(o, "NewGameButton", new UiRect(240, 1418, 290, 92), icons.restart, "NEW GAME", Palette.CardRaised, Palette.Text, gui.OnNewGameButtonClick), 1140, 785).gameObject;
        gui.newGameButton.SetActive(false);
        BuildDailyButton(o, gui, icons);

        MenuRoundButton(o, "SettingsButton", 180, 1120, icons.settings, "SETTINGS", gui.OnSettingsButtonClick);
        MenuRoundButton(o, "StatisticsButton", 360, 1280, icons.statistics, "STATISTICS", gui.OnStatisticsButtonClick);
        MenuRoundButton(o, "LeaderboardButton", 540, 1440, icons.leaderboard, "LEADERBOARD", gui.onLeaderboardButtonClick);
        MenuRoundButton(o, "RateButton", 720, 1600, icons.rate, "RATE US", gui.onRateButtonClick);
        MenuRoundButton(o, "MoreGamesButton", 900, 1760, icons.moreGames, "MORE GAMES", gui.MoreGameButtonClick);

        // Settings sits over the menu, which keeps running beneath it.
        var s = BuildSettings(canvas, icons);
        gui.settingsGUI = s;
        // Built after the menu, so the menu sees it open in the frame its back key closes it.
        gui.statisticsGUI = BuildStatistics(canvas, icons);
        return (gui, s);
    }

    /// <summary>The player's record, over the menu: one row a number, the caption on the left.</summary>
    private static SceneObject BuildStatistics(SceneObject canvas, Icons icons)
    {
        var o = HiddenScreen(canvas, "StatisticsGUI");
        var gui = o.AddBehaviour<StatisticsGUI>();
        Dim(o);
        const float cardW = 860f, rowH = 118f, top = 220f;
        const int rows = 12;
        float cardH = top + rows * rowH + 50f;
        var statisticsCard = UiKit.Panel(o, "Card", new UiRect((W - cardW) / 2, (H - cardH) / 2, cardW, cardH), Palette.Card, 60f);
        statisticsCard.centredInLandscape = true;
        var card = statisticsCard.gameObject;
        UiKit.Text(card, "Title", new UiRect(0, 60, cardW, 110), "Statistics", 84f, Palette.Text, bold: true);
        RoundButton(card, "CloseButton", cardW - 100, 100, 110, icons.close, Palette.CardRaised, Palette.Text, gui.OnCloseButtonClick);
        int row = 0;
        UiText Row(string name, string caption, bool withNote = false)
        {
            float y = top + row++ * rowH, h = rowH - 18;
            var line = UiKit.Panel(card, name, new UiRect(40, y, cardW - 80, h), Palette.CardRaised, 30f).gameObject;
            // A row with a note under its caption lifts the caption to make room.
            UiKit.Text(line, "Caption", withNote ? new UiRect(36, 8, 520, 54) : new UiRect(36, 0, 520, h), caption, 40f, Palette.TextDim, bold: true, TextAlign.Left);
            if (withNote) UiKit.Text(line, "Note", new UiRect(36, 58, 520, 32), "", 28f, Palette.TextDim, align: TextAlign.Left);
            return UiKit.Text(line, "Value", new UiRect(cardW - 80 - 336, 0, 300, h), "0", 54f, Palette.Text, bold: true, TextAlign.Right);
        }
        gui.gamesPlayedText = Row("GamesPlayed", "GAMES PLAYED");
        gui.bestScoreText = Row("BestScore", "BEST SCORE");
        gui.averageScoreText = Row("AverageScore", "AVERAGE SCORE", withNote: true);
        gui.averageNoteText = gui.averageScoreText.gameObject.transform.parent!.Find("Note")!.gameObject.GetBehaviour<UiText>()!;
        gui.highestDieText = Row("HighestDie", "HIGHEST DIE MADE");
        gui.bombsMadeText = Row("BombsMade", "BOMBS MADE");
        gui.longestChainText = Row("LongestChain", "LONGEST CHAIN");
        gui.totalMergesText = Row("TotalMerges", "TOTAL MERGES");
        gui.timePlayedText = Row("TimePlayed", "TIME PLAYED");
        gui.dailyStreakText = Row("DailyStreak", "DAILY STREAK");
        gui.dailyBestText = Row("DailyBest", "TODAY'S DAILY BEST");
        // The kept records, to watch: the best game, and the last games one by one.
        SceneObject WatchRow(string name, string caption, string button, Action onWatch, out UiText value)
        {
            float y = top + row++ * rowH, h = rowH - 18;
            var line = UiKit.Panel(card, name, new UiRect(40, y, cardW - 80, h), Palette.CardRaised, 30f).gameObject;
            UiKit.Text(line, "Caption", new UiRect(36, 0, 300, h), caption, 40f, Palette.TextDim, bold: true, TextAlign.Left);
            value = UiKit.Text(line, "Value", new UiRect(300, 0, 280, h), "", 40f, Palette.Text, bold: true, TextAlign.Right);
            PillButton(line, button, new UiRect(cardW - 80 - 175, 10, 160, h - 20), null, "WATCH", Palette.Accent, Palette.Ink, onWatch);
            return line;
        }
        WatchRow("BestGame", "BEST GAME", "WatchBestButton", gui.OnWatchBestClick, out gui.bestGameText);
        var last = WatchRow("LastGames", "LAST GAMES", "WatchLastButton", gui.OnWatchLastClick, out gui.lastGameText);
        // The chosen game's score, which of them it is under it, and the arrows either side.
        last.transform.Find("Caption")!.gameObject.GetBehaviour<UiText>()!.fontSize = 34f;
        gui.lastGameText.rect = new UiRect(352, 4, 170, 56);
        gui.lastGameText.align = TextAlign.Center;
        gui.lastGameNoteText = UiKit.Text(last, "Note", new UiRect(352, 60, 170, 34), "", 26f, Palette.TextDim, bold: true);
        RoundButton(last, "OlderButton", 320, (rowH - 18) / 2, 64, null, Palette.Card, Palette.Text, gui.OnOlderClick);
        RoundButton(last, "NewerButton", 555, (rowH - 18) / 2, 64, null, Palette.Card, Palette.Text, gui.OnNewerClick);
        UiKit.Text(last.transform.Find("OlderButton")!.gameObject, "Mark", new UiRect(0, 0, 64, 64), "<", 44f, Palette.Text, bold: true);
        UiKit.Text(last.transform.Find("NewerButton")!.gameObject, "Mark", new UiRect(0, 0, 64, 64), ">", 44f, Palette.Text, bold: true);
        return o;
    }

    private static GameOverGUI BuildGameOver(SceneObject canvas, GameArt art, Icons icons)
    {
        var o = HiddenScreen(canvas, "GameOverGUI");
        var gui = o.AddBehaviour<GameOverGUI>();
        Backdrop(o, art);
        TallInSquare(o);
        // Wide: the title and the picture on the left half, the numbers and the buttons on the right.
        WideRect(UiKit.Text(o, "Title", new UiRect(0, 70, W, 130), "Game Over", 110f, Palette.Text, bold: true), 0, 40, LW / 2, 130);

        // The picture of the final board, framed, in the window's own proportions: the screen fits it
        // into its box when it is shown (GameOverGUI.FitPicture).
        const float shotH = 700f, shotW = shotH * 9f / 16f;
        var frame = UiKit.Panel(o, "Frame", new UiRect((W - shotW) / 2 - 16, 220, shotW + 32, shotH + 32), Palette.Text, 28f);
        gui.pictureFrame = frame;
        gui.pictureBox = new UiRect(60, 220, W - 120, shotH + 32);
        gui.widePictureBox = new UiRect(60, 190, LW / 2 - 120, 820);
        gui.screenshotImage = UiKit.Child(frame.gameObject, "Screenshot").AddBehaviour<UiRawImage>(r => r.rect = new UiRect(16, 16, shotW, shotH));

        const float right = LW / 2;
        gui.scoreCaption = WideRect(UiKit.Text(o, "ScoreCaption", new UiRect(0, 965, W, 50), "SCORE", 38f, Palette.TextDim, bold: true), right, 150, LW / 2, 50);
        gui.scoreText = WideRect(UiKit.Text(o, "Score", new UiRect(0, 1005, W, 130), "0", 120f, Palette.Text, bold: true), right, 195, LW / 2, 130);

        gui.mergedText = Stat(o, "Merges", new UiRect(70, 1160, 300, 170), "MERGES", null);
        Wide(Holder(gui.mergedText), right + 50, 390);
        var (fill, level) = LevelCircle(o, icons, W / 2, 1245, 210, 74);
        WideCentred(Holder(level), right + LW / 4, 475);
        gui.levelCircleFilled = fill;
        gui.levelText = level;
        // What this game's level brought, or what the next brings.
        gui.levelRewardText = WideRect(UiKit.Text(o, "LevelReward", new UiRect(0, 1358, W, 50), "", 34f, Palette.TextDim, bold: true), right, 598, LW / 2, 50);
        gui.coinsText = Stat(o, "Coins", new UiRect(710, 1160, 300, 170), "COINS", icons.coin);
        Wide(Holder(gui.coinsText), LW - 50 - 300, 390);

        WideCentred(RoundButton(o, "HomeButton", 190, 1500, 150, icons.home, Palette.Card, Palette.Text, gui.OnHomeButtonClick), right + 120, 770);
        Wide(PillButton(o, "RestartButton", new UiRect(320, 1420, 440, 160), icons.restart, "AGAIN", Palette.Accent, Palette.Ink, gui.OnRestartButtonClick, Palette.AccentIcon), right + 260, 690).defaultFocus = true;
        WideCentred(RoundButton(o, "ShareButton", 890, 1500, 150, icons.share, Palette.Card, Palette.Text, gui.OnShareButtonClick), LW - 120, 770);
        // Once the online board has accepted the game: its page's address, and COPY LINK (tall: under
        // WATCH; wide: the address over WATCH, COPY LINK beside it under the share button).
        gui.linkText = WideRect(UiKit.Text(o, "Link", new UiRect(40, 1752, W - 80, 40), "", 28f, Palette.TextDim), right, 856, LW / 2, 38);
        gui.copyLinkButton = Wide(PillButton(o, "CopyLinkButton", new UiRect(390, 1800, 300, 96), null, "COPY LINK", Palette.Card, Palette.Text, gui.OnCopyLinkButtonClick), LW - 320, 902);
        gui.copyLinkButton.gameObject.SetActive(false);
        return gui;
    }
}
