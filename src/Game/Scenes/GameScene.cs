/*
 * Builds the game's object tree in code and wires it together, using UiBuilder's helpers for the
 * rectangles, labels and buttons. Compose is the way in: it makes the GameSeries, builds the three
 * screens on an inactive canvas, hands them the shared series and activates things in a fixed
 * order. The Build methods are steps of it that read _look and Games, so the constructor runs
 * before them. A sprite the art lacks gives way to a plain colour or a text. Fields change from
 * game to game, so handlers on the series dress each announced field and give the main view its
 * first platform.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Scenes;
using static Stormdrop.Game.Scenes.UiBuilder;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// The whole scene: the play field, the three screens, the skin tip, the login panel, the account
/// bridge, the screen registry and the controller that shows the main screen. The screens are laid
/// out on the 720 × 1280 canvas; the world's origin (where the first platform comes to rest) is the
/// canvas's centre.
/// </summary>
public sealed class GameScene
{
    /// <summary>The start button's size in each look.</summary>
    public static readonly Vector2 LoginSize = new(500, 160);
    /// <summary>
    /// As high as LoginSize and 80 narrower, so a change of look alters the width alone and the row
    /// of small buttons under it can stay where it is.
    /// </summary>
    public static readonly Vector2 PlaySize = new(420, 160);

    /// <summary>
    /// Gives the Build methods their sprites, fonts and captions. Its Sprite lookup can give null,
    /// which is why the calls pass a plain colour beside the sprite.
    /// </summary>
    private readonly ScreenStyle _look;

    /// <summary>
    /// Sets just what the Build methods read. The views are filled in afterwards by Compose, so an
    /// instance is complete only when Compose returns it.
    /// </summary>
    private GameScene(GameSeries games, ScreenStyle look)
    {
        Games = games;
        _look = look;
    }

    /// <summary>The run's games; each is played on a field of its own.</summary>
    public GameSeries Games { get; }

    /// <summary>The field that waits for a game or plays one.</summary>
    public PlayField Field => Games.Field;

    /// <summary>
    /// Null until Compose has built the three screens. MainView, GamingView and ResultView read
    /// through it, so the Build methods must not use them.
    /// </summary>
    public UIManager Manager { get; private set; } = null!;

    public UIMainView MainView => Manager.mainView;

    public UIGamingView GamingView => Manager.gamingView;

    public UIResultView ResultView => Manager.resultView;

    public LoginPanel LoginPanel { get; private set; } = null!;

    public SkinTips SkinTips { get; private set; } = null!;

    public UIPauseView PauseView { get; private set; } = null!;

    public UIQuitView QuitView { get; private set; } = null!;

    /// <summary>
    /// Composes the scene in the active scene, dressed in <paramref name="art"/> (plain shapes,
    /// colours and the system's fonts when null); the SDK settings (<see cref="AccountBridge.Settings"/>) must be set.
    /// </summary>
    public static GameScene Compose(GameArtSet? art = null)
    {
        art ??= GameArtSet.None;
        var look = ScreenStyle.Load(art);
        Input.ReserveForCommands(Key.Escape, Key.P);
        // The seed comes from the running host, so a seed given to the host decides the games;
        // with no current host the random generator's present seed is used.
        var games = new GameSeries(GameHost.Current?.Seed ?? GameRandom.CurrentSeed, art.Field);
        // The series already has a field here, before the handlers further down are attached, so
        // this one is dressed by hand.
        Dress(games.Field);

        if (art.Sky is { } sky)
        {
            var backdrop = new GameObject("SkyBackdrop").AddComponent<SpriteRenderer>();
            backdrop.Sprite = sky;
            // The low order puts the sky behind the field's sprites; anything that should show in
            // front of it needs an order above -100.
            backdrop.SortingOrder = -100;
        }

        var scene = new GameScene(games, look);
        var canvas = Canvas.Create("UI");
        // Inactive until every reference below is set. Otherwise the screens' components would
        // come alive while their labels, buttons and series are still missing.
        canvas.GameObject.SetActive(false);
        var manager = canvas.GameObject.AddComponent<UIManager>();
        manager.mainView = scene.BuildMainView(canvas.RectTransform);
        manager.gamingView = scene.BuildGamingView(canvas.RectTransform);
        manager.resultView = scene.BuildResultView(canvas.RectTransform);
        scene.SkinTips = scene.BuildSkinTip(canvas.RectTransform);
        scene.BuildHowToPlayHint(canvas.RectTransform);
        scene.Manager = manager;

        // The canvases stack by sort order: login at 10 lies over the screens, the banner of a
        // watched game at 15, and the pause and quit questions at 20 on top. A new canvas needs a
        // number that keeps the questions uppermost.
        var overlay = Canvas.Create("LoginCanvas", sortOrder: 10);
        scene.LoginPanel = scene.BuildLoginPanel(overlay.RectTransform);
        var questions = Canvas.Create("QuestionCanvas", sortOrder: 20);
        scene.PauseView = scene.BuildPauseView(questions.RectTransform);
        scene.PauseView.games = games;
        scene.QuitView = scene.BuildQuitView(questions.RectTransform);
        var watching = Canvas.Create("WatchCanvas", sortOrder: 15);
        // The banner has no property on the scene; the result view holds it, beside the ranking
        // whose rows carry the watch buttons.
        manager.resultView.watch = scene.BuildWatchBanner(watching.RectTransform, art.Field);
        // Each view gets the same series object, so all of them follow the same current game.
        // These assignments have to come before the canvas is activated.
        manager.mainView.loginPanel = scene.LoginPanel;
        manager.mainView.games = games;
        manager.resultView.games = games;
        manager.gamingView.games = games;
        // A starting game can bring a field that has not been dressed, with a first platform of
        // its own; without this the main view would keep pointing at the platform of an earlier
        // field.
        games.GameStarting += field =>
        {
            Dress(field);
            manager.mainView.firstPlatform = field.First.Transform;
        };
        // Here the main view is told through ShowField instead of a plain assignment, since the
        // field is one that waits for its game.
        games.FieldWaiting += field =>
        {
            Dress(field);
            manager.mainView.ShowField(field.First.Transform);
        };

        // The bridge starts first (its creation step initialises the SDK, and finds the login
        // panel), then the screens, then the controller that shows the main screen.
        new GameObject("AccountBridge").AddComponent<AccountBridge>();
        RunTickets.Follow(games);
        canvas.GameObject.SetActive(true);
        // The gaming screen is created shown and hidden at once, so that its listeners hear the
        // first game from its start (the level number of the first platform comes before the
        // screen is first shown).
        manager.gamingView.Hide();
        new GameObject("GameController").AddComponent<GameController>();
        return scene;
    }

    /// <summary>
    /// Sets the sky colour on the camera found under this field's own root, so other fields are
    /// left as they are; a field without a camera is passed over. It can be repeated on the same
    /// field without harm to the result, and the watched game receives it as a delegate.
    /// </summary>
    internal static void Dress(PlayField field)
    {
        if (field.Root.GetComponentInChildren<Camera>() is { } camera)
        {
            camera.BackgroundColor = ScreenStyle.Sky;
        }
    }

    /// <summary>
    /// Builds the title, the two plates and the button group, then fills in the view. The root is
    /// left inactive, and loginPanel and games stay unset until Compose assigns them.
    /// </summary>
    private UIMainView BuildMainView(RectTransform canvas)
    {
        var root = Fill("MainView", canvas);
        root.GameObject.SetActive(false);
        var top = new Vector2(0.5f, 1f);

        var title = Rect("Title", root, top, top, new Vector2(0, -80), new Vector2(700, 220));
        // The logo takes no clicks. Without its sprite the name is written out in the same 700 ×
        // 220 rectangle, so the layout holds in both cases.
        if (_look.Sprite("title_logo") is { } logo)
        {
            Panel(title, logo, Color.White).RaycastTarget = false;
        }
        else
        {
            Text(title, "STORMDROP", 104, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont).Effect = TextEffect.Shadow;
        }

        // The plates sit under the buttons: above them the hero waits for the start.
        var best = Plate(root, "BestPlate", "plate_score", new Vector2(-170, 70), new Vector2(320, 116), "BEST");
        // With centres at -170 and 170 and widths of 320 and 280, the plates span -330 to -10 and
        // 30 to 310, inside the canvas's half width of 360.
        var gems = Plate(root, "GemPlate", "plate_gem", new Vector2(170, 70), new Vector2(280, 116), "GEMS");

        // The group's 330 units hold the 160-high start button at the top and the 140-high small
        // buttons at the bottom, which leaves 30 between the rows.
        var group = Centred("ButtonGroup", root, new Vector2(0, -190), new Vector2(600, 330));
        var startRect = Rect("btn_Start", group, top, top, Vector2.Zero, LoginSize);
        var loginImage = _look.Sprite("btn_start_login") ?? ScreenStyle.Plain("StartLogin", ScreenStyle.Login);
        var playImage = _look.Sprite("btn_start_play") ?? ScreenStyle.Plain("StartPlay", ScreenStyle.Play);
        var start = Button(startRect, loginImage, Color.White, null, 0, null);
        // Plain sprites carry no words, so a caption follows the button's image instead. The two
        // lists are matched by position: loginImage goes with "LOG IN" and playImage with "PLAY",
        // and a reordering of one list must be made in the other.
        if (!_look.HasSheet)
        {
            var caption = start.GameObject.AddComponent<SpriteCaption>();
            caption.image = start.GameObject.GetComponent<Image>()!;
            caption.label = Text(Fill("Caption", startRect), "", 64, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
            caption.sprites = [loginImage, playImage];
            caption.captions = ["LOG IN", "PLAY"];
        }

        var bottom = new Vector2(0.5f, 0f);
        var view = root.GameObject.AddComponent<UIMainView>();
        // This is the platform of the field that exists at composition; the handlers in Compose
        // replace it when the series brings another field.
        view.firstPlatform = Field.First.Transform;
        view.buttonGroup = group;
        view.btn_Start = start;
        view.img_startButton = start.GameObject.GetComponent<Image>()!;
        // Image and size travel as pairs. The button was built above with loginImage at LoginSize,
        // so the login look is the one it starts in.
        view.loginImage = loginImage;
        view.loginSize = LoginSize;
        view.playImage = playImage;
        view.playSize = PlaySize;
        view.btn_Share = SmallButton(Rect("btn_Share", group, bottom, bottom, new Vector2(-170, 0), new Vector2(140, 140)), "btn_share", "SHARE");
        view.btn_Skin = SmallButton(Rect("btn_Skin", group, bottom, bottom, new Vector2(0, 0), new Vector2(140, 140)), "btn_skin", "SKIN");
        view.btn_rank = SmallButton(Rect("btn_rank", group, bottom, bottom, new Vector2(170, 0), new Vector2(140, 140)), "btn_rank", "RANK");
        view.lab_historyScore = best;
        view.lab_gemCount = gems;
        return view;
    }

    /// <summary>
    /// Builds the display shown during play. Unlike the main and result screens its root stays
    /// active, so its component starts with the canvas; Compose relies on that when it hides the
    /// screen right after activation.
    /// </summary>
    private UIGamingView BuildGamingView(RectTransform canvas)
    {
        var root = Fill("GamingView", canvas);
        var topLeft = new Vector2(0f, 1f);
        var top = new Vector2(0.5f, 1f);
        var topRight = new Vector2(1f, 1f);

        var heart = Rect("Heart", root, topLeft, topLeft, new Vector2(24, -36), new Vector2(60, 60));
        Panel(heart, _look.Sprite("icon_heart"), ScreenStyle.Heart).RaycastTarget = false;
        // The heart runs from 36 to 96 below the top and the bar from 44 to 88, so both are
        // centred at 66; the bar starts 8 units right of the heart.
        var bar = Rect("slider_HP", root, topLeft, topLeft, new Vector2(92, -44), new Vector2(220, 44));
        var slider = Bar(bar, _look.Sprite("hp_back"), _look.Sprite("hp_fill"), ScreenStyle.Heart);

        // Under the row of the bar and the gems, where even a three-digit level has room.
        var level = Rect("lab_levelNumber", root, top, top, new Vector2(0, -110), new Vector2(400, 130));
        var levelLabel = Text(level, "0", 110, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        levelLabel.Effect = TextEffect.Shadow;

        var gem = Rect("Gem", root, topRight, topRight, new Vector2(-176, -36), new Vector2(60, 60));
        Panel(gem, _look.Sprite("icon_gem"), ScreenStyle.Gem).RaycastTarget = false;
        // The count's 140 units end 24 from the right edge and so begin 164 from it, 12 units
        // right of the gem, whose edge is at 176.
        var gemCount = Rect("lab_gemCount", root, topRight, topRight, new Vector2(-24, -36), new Vector2(140, 60));
        var gemLabel = Text(gemCount, "0", 52, ScreenStyle.Text, TextAnchor.MiddleRight, _look.DisplayFont);
        gemLabel.Effect = TextEffect.Shadow;

        var view = root.GameObject.AddComponent<UIGamingView>();
        view.slider_HP = slider;
        view.lab_levelNumber = levelLabel;
        view.lab_gemCount = gemLabel;
        return view;
    }

    // On the canvas, not the gaming screen, which slides in only after the first landing; under
    // the level number, above the hero's start.
    private void BuildHowToPlayHint(RectTransform canvas)
    {
        // Centred 350 above the middle and 96 high, the hint spans 302 to 398. The level number
        // ends 240 below the top, which is 400 above the middle, so the two just clear each other.
        // Moving either means checking the other.
        var hint = Centred("HowToPlayHint", canvas, new Vector2(0, 350), new Vector2(620, 96));
        // Neither the panel nor its text is a raycast target, so the hint does not swallow a click
        // made on it.
        Panel(hint, _look.Sprite("panel"), ScreenStyle.PanelColor).RaycastTarget = false;
        Text(Fill("Caption", hint), HowToPlayHint.Text, 40, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.TextFont).RaycastTarget = false;
        var component = hint.GameObject.AddComponent<HowToPlayHint>();
        component.group = hint.GameObject.AddComponent<CanvasGroup>();
        component.games = Games;
    }

    /// <summary>
    /// The component sits on the root and the panel on a child overlay, so the overlay can be
    /// switched off while the component stays active. Everything is wired and Hide is called before
    /// the root is activated, which keeps the question from appearing at the start. Compose adds
    /// the series afterwards.
    /// </summary>
    private UIPauseView BuildPauseView(RectTransform canvas)
    {
        var (root, overlay) = Question(canvas, "PauseView", "PAUSED");
        var view = root.GameObject.AddComponent<UIPauseView>();
        view.overlay = overlay.GameObject;
        view.btn_resume = PanelButton(Centred("btn_resume", overlay, new Vector2(0, -10), new Vector2(360, 110)), "btn_blank_play", ScreenStyle.Play, "RESUME", 44, _look.DisplayFont);
        view.btn_mainScreen = PanelButton(Centred("btn_mainScreen", overlay, new Vector2(0, -150), new Vector2(360, 96)), "btn_blank_neutral", ScreenStyle.Neutral, "MAIN SCREEN", 32, _look.DisplayFont);
        view.Hide();
        root.GameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Wired in the same order as the pause question, but it needs no series. The buttons are 210
    /// wide at -120 and 120, which leaves 30 units between QUIT and STAY.
    /// </summary>
    private UIQuitView BuildQuitView(RectTransform canvas)
    {
        var (root, overlay) = Question(canvas, "QuitView", "QUIT STORMDROP?");
        var view = root.GameObject.AddComponent<UIQuitView>();
        view.overlay = overlay.GameObject;
        view.btn_quit = PanelButton(Centred("btn_quit", overlay, new Vector2(-120, -80), new Vector2(210, 104)), "btn_blank_login", ScreenStyle.Login, "QUIT", 40, _look.DisplayFont);
        view.btn_stay = PanelButton(Centred("btn_stay", overlay, new Vector2(120, -80), new Vector2(210, 104)), "btn_blank_play", ScreenStyle.Play, "STAY", 40, _look.DisplayFont);
        view.Hide();
        root.GameObject.SetActive(true);
        return view;
    }

    /// <summary>A question over everything: a strong dim that takes every click, a panel and its title; inactive until wired.</summary>
    private (RectTransform Root, RectTransform Overlay) Question(RectTransform canvas, string name, string title)
    {
        var root = Fill(name, canvas);
        root.GameObject.SetActive(false);
        var overlay = Fill("Overlay", root);
        // The backdrop stays a raycast target and the panel gives that up, so a click on the bare
        // panel still ends at the backdrop and not at a screen behind.
        Panel(Fill("Backdrop", overlay), null, ScreenStyle.StrongDim);
        Panel(Centred("Panel", overlay, new Vector2(0, 0), new Vector2(560, 480)), _look.Sprite("panel"), ScreenStyle.SolidPanel).RaycastTarget = false;
        Text(Centred("Title", overlay, new Vector2(0, 150), new Vector2(520, 90)), title, 56, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        return (root, overlay);
    }

    /// <summary>
    /// Builds the ranking, the score plate, the buttons and the notice from top to bottom, then
    /// fills in the view. The root stays inactive; the series and the banner for watched games are
    /// set by Compose.
    /// </summary>
    private UIResultView BuildResultView(RectTransform canvas)
    {
        var root = Fill("ResultView", canvas);
        root.GameObject.SetActive(false);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // The finished field stays faintly in view behind the result; the panels are solid.
        Panel(Fill("Backdrop", root), null, ScreenStyle.StrongDim).RaycastTarget = false;
        var screenGroup = root.GameObject.AddComponent<CanvasGroup>();

        // Anchored at the centre but held by its bottom edge, the group spans 30 to 626 above the
        // middle, 14 units short of the canvas's top at 640.
        var rankGroup = Rect("RankGroup", root, Centre, bottom, new Vector2(0, 30), new Vector2(660, 596));
        SolidPanel(rankGroup, _look.Sprite("panel"), ScreenStyle.SolidPanel, 24);
        var heading = Rect("Title", rankGroup, top, top, new Vector2(0, -14), new Vector2(560, 70));
        Text(heading, "WORLD RANKING", 50, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        var listRect = Fill("sv_rank", rankGroup);
        // The insets leave room for the heading above, which ends at 84, and for the player's own
        // row below, which ends at 112. The list keeps 596 - 126 - 92 = 378 units; with rows of 96
        // and gaps of 6 that shows three full rows and 72 units of a fourth.
        listRect.OffsetMin = new Vector2(16, 126);
        listRect.OffsetMax = new Vector2(-16, -92);
        var list = listRect.GameObject.AddComponent<RankScrollView>();
        list.cellTemplate = RankCellTemplate();
        list.cellSize = 96;
        list.Spacing = 6;

        // The player's own place, pinned under the list.
        var own = Rect("OwnRank", rankGroup, bottom, bottom, new Vector2(0, 16), new Vector2(628, 96));
        Panel(own, _look.Sprite("text_field"), ScreenStyle.Login).RaycastTarget = false;
        var ownText = Fill("Text", own);
        ownText.OffsetMin = new Vector2(30, 0);
        ownText.OffsetMax = new Vector2(-30, 0);
        // The label starts with the loading text, since no place is known yet. Wrapping is off so
        // that the line cannot break inside the 96-high row.
        var ownLabel = Text(ownText, UIResultView.OwnPlaceLoading, 38, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        ownLabel.WordWrap = false;
        ownLabel.Effect = TextEffect.Shadow;

        // This game's score beside the best, on a plate of their own between the ranking and the
        // buttons; a new best lights the score's half up in gold.
        var plate = Centred("ScorePlate", root, new Vector2(0, -45), new Vector2(660, 128));
        SolidPanel(plate, _look.Sprite("panel"), ScreenStyle.SolidPanel, 24);
        // Covers the left half of the plate, where the score stands: of the 330 units the insets
        // leave 12 to 322, and 104 of the plate's 128 in height. It is made before the column that
        // lies over it.
        var badgeRect = RectTransform.Create("NewBest", plate);
        badgeRect.AnchorMin = Vector2.Zero;
        badgeRect.AnchorMax = new Vector2(0.5f, 1f);
        badgeRect.OffsetMin = new Vector2(12, 12);
        badgeRect.OffsetMax = new Vector2(-8, -12);
        Panel(badgeRect, _look.Sprite("text_field"), ScreenStyle.Gold).RaycastTarget = false;
        var badge = badgeRect.GameObject.AddComponent<CanvasGroup>();
        badge.BlocksRaycasts = false;
        // The score's caption is kept because the view recolours it along with the figure; the
        // caption of the best score is dropped, as nothing changes it later.
        var (scoreCaption, score) = PlateColumn(plate, "lab_score", 0f, UIResultView.ScoreCaption);
        var (_, best) = PlateColumn(plate, "lab_historyScore", 0.5f, "BEST");
        Panel(Centred("Divider", plate, Vector2.Zero, new Vector2(4, 84)), null, ScreenStyle.PanelRim).RaycastTarget = false;

        // The buttons span -310 to -170, -150 to 150 and 170 to 310, so the gaps are 20 and the
        // row fits the group's 640.
        var group = Centred("ButtonGroup", root, new Vector2(0, -190), new Vector2(640, 150));
        var back = SmallButton(Centred("btn_back", group, new Vector2(-240, 0), new Vector2(140, 140)), "btn_back", "BACK");
        var again = Centred("btn_continue", group, Vector2.Zero, new Vector2(300, 140));
        var continueButton = Button(again, _look.Sprite("btn_continue"), ScreenStyle.Play, _look.Caption("AGAIN"), 60, _look.DisplayFont);
        var skin = SmallButton(Centred("btn_Skin", group, new Vector2(240, 0), new Vector2(140, 140)), "btn_skin", "SKIN");

        // Lies 150 to 300 above the canvas's bottom, that is 490 to 340 below the middle, clear of
        // the button group's end at 265 below. It is empty until the view has something to say.
        var notice = Rect("lab_notice", root, bottom, bottom, new Vector2(0, 150), new Vector2(640, 150));
        var noticeLabel = Text(notice, "", 32, ScreenStyle.Warning, TextAnchor.UpperCenter, _look.TextFont);

        var view = root.GameObject.AddComponent<UIResultView>();
        view.btn_back = back;
        view.btn_continue = continueButton;
        view.btn_Skin = skin;
        view.lab_historyScore = best;
        view.lab_score = score;
        view.lab_scoreCaption = scoreCaption;
        // The view gets the ordinary colours as well as the new best's, so that it can put the
        // figure and caption back after a game that lit the gold badge.
        view.scoreColor = ScreenStyle.Text;
        view.captionColor = ScreenStyle.Hint;
        view.newBestColor = ScreenStyle.Ink;
        view.newBestBadge = badge;
        view.lab_ownRank = ownLabel;
        view.rankGroup = rankGroup;
        view.buttonGroup = group;
        view.sv_rank = list;
        view.lab_notice = noticeLabel;
        view.screenGroup = screenGroup;
        // Active from the start, so that it hears every game begin.
        view.lastGame = canvas.GameObject.AddComponent<LastGame>();
        view.lastGame.games = Games;
        return view;
    }

    /// <summary>One half of the score plate, from <paramref name="left"/> (0 or 0.5): a caption over a figure.</summary>
    private (Label Caption, Label Value) PlateColumn(RectTransform plate, string name, float left, string caption)
    {
        // The anchors alone give the column its half of the plate; a zero SizeDelta adds nothing
        // to it. For left = 0.5 on the 660-wide plate it covers 330 to 660.
        var column = RectTransform.Create(name, plate);
        column.AnchorMin = new Vector2(left, 0f);
        column.AnchorMax = new Vector2(left + 0.5f, 1f);
        column.SizeDelta = Vector2.Zero;
        var top = new Vector2(0.5f, 1f);
        var captionLabel = Text(Rect("Caption", column, top, top, new Vector2(0, -18), new Vector2(300, 36)), caption, 30, ScreenStyle.Hint, TextAnchor.MiddleCenter, _look.DisplayFont);
        var figure = Fill("Value", column);
        // With 48 units off the top for the caption and 10 off the bottom, the figure has 70 of
        // the plate's 128.
        figure.OffsetMax = new Vector2(0, -48);
        figure.OffsetMin = new Vector2(0, 10);
        var value = Text(figure, "0", 72, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        return (captionLabel, value);
    }

    /// <summary>
    /// Makes the pattern the ranking list takes as its cellTemplate. The two lists given to
    /// BindRowLooks are matched by position: entry 0 is the ordinary row with its tint, entries 1
    /// to 3 the first three places. A look added to one list needs its tint in the other.
    /// </summary>
    private GameObject RankCellTemplate()
    {
        var template = GameObject.CreateTemplate("RankCell");
        var rect = template.AddComponent<RectTransform>();
        // Half transparent, so that ordinary rows stand back from the solid panel they lie on; the
        // special rows use plain white instead.
        var plainTint = ScreenStyle.PanelRim with { A = 0.5f };
        var row = Panel(rect, _look.Sprite("rank_row"), plainTint);
        row.RaycastTarget = false;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var index = Text(Rect("lab_index", rect, left, left, new Vector2(20, 0), new Vector2(90, 80)), "", 44, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        var name = Text(Rect("lab_name", rect, left, left, new Vector2(130, 0), new Vector2(330, 80)), "", 38, ScreenStyle.Text, TextAnchor.MiddleLeft, _look.TextFont);
        name.WordWrap = false;
        // Ends 112 units from the row's right edge. The watch button takes 14 to 94 from that
        // edge, which leaves 18 between the score and the button.
        var score = Text(Rect("lab_score", rect, right, right, new Vector2(-112, 0), new Vector2(150, 80)), "", 44, ScreenStyle.Text, TextAnchor.MiddleRight, _look.DisplayFont);
        // A ranked run can be watched: a round play button at the row's end.
        var watch = Button(Rect("btn_watch", rect, right, right, new Vector2(-14, 0), new Vector2(80, 72)), _look.Sprite("btn_blank_play"), ScreenStyle.Play, "▶", 34, _look.TextFont);
        var cell = template.AddComponent<RankCell>();
        cell.Bind(index, name, score);
        cell.BindWatchButton(watch);
        // The first three places have rows of their own (gold, silver, bronze), drawn untinted.
        cell.BindRowLooks(row,
            [row.Sprite, _look.Sprite("rank_row_1"), _look.Sprite("rank_row_2"), _look.Sprite("rank_row_3")],
            [plainTint, Color.White, Color.White, Color.White]);
        return template;
    }

    /// <summary>The banner over a watched game: whose game it is and what it scored on a solid plate at the top, the level it is at, and how to leave.</summary>
    private WatchedGame BuildWatchBanner(RectTransform canvas, Gameplay.Scenes.FieldArt fieldArt)
    {
        // The root stays inactive here and in Compose; the banner is brought up later, when a game
        // is watched.
        var root = Fill("WatchBanner", canvas);
        root.GameObject.SetActive(false);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var plate = Rect("Plate", root, top, top, new Vector2(0, -24), new Vector2(680, 200));
        SolidPanel(plate, _look.Sprite("panel"), ScreenStyle.SolidPanel, 24);
        Text(Rect("Caption", plate, top, top, new Vector2(0, -18), new Vector2(620, 40)), "WATCHING A RANKED GAME", 28, ScreenStyle.Hint, TextAnchor.MiddleCenter, _look.DisplayFont);
        var player = Text(Rect("lab_player", plate, top, top, new Vector2(0, -62), new Vector2(620, 70)), "", 56, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        player.WordWrap = false;
        // The three lines fill the 200-high plate in turn: caption 18 to 58, player 62 to 132,
        // score 134 to 184. A taller line pushes into the next one.
        var score = Text(Rect("lab_score", plate, top, top, new Vector2(0, -134), new Vector2(620, 50)), "", 40, ScreenStyle.Gold, TextAnchor.MiddleCenter, _look.DisplayFont);
        score.Effect = TextEffect.Shadow;

        // The plate ends 224 below the top, so the level number starts 26 units under it.
        var level = Text(Rect("lab_level", root, top, top, new Vector2(0, -250), new Vector2(400, 130)), "0", 110, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
        level.Effect = TextEffect.Shadow;

        var hint = Rect("Hint", root, bottom, bottom, new Vector2(0, 60), new Vector2(620, 90));
        Panel(hint, _look.Sprite("panel"), ScreenStyle.SolidPanel).RaycastTarget = false;
        Text(Fill("Caption", hint), WatchedGame.LeaveHint, 34, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.TextFont);

        var watch = root.GameObject.AddComponent<WatchedGame>();
        watch.lab_player = player;
        watch.lab_score = score;
        watch.lab_level = level;
        // The series, the field art and Dress are handed over so that a watched game can have the
        // same sprites and sky as the games played.
        watch.games = Games;
        watch.art = fieldArt;
        watch.dress = Dress;
        return watch;
    }

    /// <summary>
    /// The tip stays in the tree but starts unseen: alpha 0 hides it, and with BlocksRaycasts off
    /// it does not stop clicks on what lies beneath. Turning that on would leave an invisible area
    /// that takes clicks.
    /// </summary>
    private SkinTips BuildSkinTip(RectTransform canvas)
    {
        var rect = Centred("SkinTips", canvas, new Vector2(0, 220), new Vector2(480, 220));
        Panel(rect, _look.Sprite("skin_tip"), ScreenStyle.PanelColor).RaycastTarget = false;
        var words = Fill("Text", rect);
        words.OffsetMin = new Vector2(30, 20);
        words.OffsetMax = new Vector2(-30, -20);
        Text(words, "New skins are on their way!", 40, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.TextFont);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        return rect.GameObject.AddComponent<SkinTips>();
    }

    /// <summary>
    /// Builds the form from the top down and leaves its root inactive, so the scene starts without
    /// it. The backdrop is the root's own image, so showing or hiding the root does the same to the
    /// dimming.
    /// </summary>
    private LoginPanel BuildLoginPanel(RectTransform canvas)
    {
        var root = Fill("LoginPanel", canvas);
        root.GameObject.SetActive(false);
        // The dimmed backdrop takes every click meant for the screens behind; the panel itself is solid.
        Panel(root, null, ScreenStyle.Dim);
        var panel = Centred("Panel", root, new Vector2(0, 20), new Vector2(620, 860));
        SolidPanel(panel, _look.Sprite("login_panel"), ScreenStyle.SolidPanel, 24);
        var top = new Vector2(0.5f, 1f);
        Text(Rect("Title", panel, top, top, new Vector2(0, -30), new Vector2(560, 80)), "LOG IN", 60, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);

        // Rows from the panel's top, under the header and its badge.
        FieldLabel(panel, "NicknameLabel", "NICKNAME", -186);
        // Each field starts 4 units under its label: the first label covers 186 to 224 and its
        // field 228 to 324, the second 340 to 378 and 382 to 478.
        var nickname = Field(Rect("Nickname", panel, top, top, new Vector2(0, -228), new Vector2(520, 96)), _look.Sprite("text_field"), "Your nickname", password: false, _look.TextFont);
        FieldLabel(panel, "PasswordLabel", "PASSWORD", -340);
        var password = Field(Rect("Password", panel, top, top, new Vector2(0, -382), new Vector2(520, 96)), _look.Sprite("text_field"), "Your password", password: true, _look.TextFont);
        // The message and the hint have rows of their own, 490 to 566 and 566 to 606, so both can
        // show at once without moving the buttons at 616.
        var message = Text(Rect("lab_message", panel, top, top, new Vector2(0, -490), new Vector2(540, 76)), "", 28, ScreenStyle.Warning, TextAnchor.MiddleCenter, _look.TextFont);
        var hint = Text(Rect("lab_hint", panel, top, top, new Vector2(0, -566), new Vector2(540, 40)), "", 28, ScreenStyle.Gem, TextAnchor.MiddleCenter, _look.TextFont);
        var login = PanelButton(Rect("btn_login", panel, top, top, new Vector2(-140, -616), new Vector2(270, 104)), "btn_blank_play", ScreenStyle.Play, "LOG IN", 40, _look.DisplayFont);
        var create = PanelButton(Rect("btn_create", panel, top, top, new Vector2(140, -616), new Vector2(270, 104)), "btn_blank_login", ScreenStyle.Login, "NEW ACCOUNT", 30, _look.DisplayFont);
        // Ends 812 below the panel's top, which leaves 48 of its 860 units free under the last
        // button.
        var cancel = PanelButton(Rect("btn_cancel", panel, top, top, new Vector2(0, -740), new Vector2(220, 72)), "btn_blank_neutral", ScreenStyle.Neutral, "Cancel", 30, _look.TextFont);

        var view = root.GameObject.AddComponent<LoginPanel>();
        view.nicknameField = nickname;
        view.passwordField = password;
        view.btn_login = login;
        view.btn_create = create;
        view.btn_cancel = cancel;
        view.lab_message = message;
        view.lab_hint = hint;
        return view;
    }

    /// <summary>The small caption over a login field, in line with the field's left edge.</summary>
    private void FieldLabel(RectTransform panel, string name, string words, float y)
    {
        var top = new Vector2(0.5f, 1f);
        // The label is 508 wide and the field 520, both centred, so the left-aligned words begin 6
        // units inside the field's edge.
        Text(Rect(name, panel, top, top, new Vector2(0, y), new Vector2(508, 38)), words, 28, ScreenStyle.Hint, TextAnchor.MiddleLeft, _look.DisplayFont);
    }

    // The blank buttons' lip is a tenth of their height; the caption sits on the face above it.
    private Button PanelButton(RectTransform rect, string sprite, Color plain, string caption, float captionSize, Font? font)
    {
        // The caption is raised by 0.12 of the height, for instance 13.2 on a 110-high button; a
        // plain rectangle has no lip, so there the lift is 0. SizeDelta.Y equals the height only
        // while the anchors are not stretched, so pass a rectangle made by Rect or Centred.
        var look = _look.Sprite(sprite);
        return Button(rect, look, plain, caption, captionSize, font, look is null ? 0 : rect.SizeDelta.Y * 0.12f);
    }

    /// <summary>
    /// The words go through _look.Caption first, so the style decides what is written on the
    /// button, while PanelButton writes its caption as given.
    /// </summary>
    private Button SmallButton(RectTransform rect, string sprite, string caption) =>
        Button(rect, _look.Sprite(sprite), ScreenStyle.Neutral, _look.Caption(caption), 30, _look.DisplayFont);

    /// <summary>A plate with a small caption above its figure; returns the figure's label.</summary>
    private Label Plate(RectTransform parent, string name, string sprite, Vector2 position, Vector2 size, string caption)
    {
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var plate = Rect(name, parent, bottom, bottom, position, size);
        Panel(plate, _look.Sprite(sprite), ScreenStyle.PanelColor).RaycastTarget = false;
        Text(Rect("Caption", plate, top, top, new Vector2(0, -6), new Vector2(size.X, 36)), caption, 28, ScreenStyle.Hint, TextAnchor.MiddleCenter, _look.DisplayFont);
        var figure = Fill("Value", plate);
        // The figure loses 34 units at the top to the caption and keeps the rest, 82 of a 116-high
        // plate. The returned label starts at "0" until the view writes a value.
        figure.OffsetMax = new Vector2(0, -34);
        return Text(figure, "0", 60, ScreenStyle.Text, TextAnchor.MiddleCenter, _look.DisplayFont);
    }
}
