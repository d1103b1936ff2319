using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Analytics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Ui;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The interface of a level, laid out for the 540 × 960 portrait canvas: the canvas with its panels (main screen,
/// joystick, progress bar, win, lose), the tutorial pointer and hint, the player arrow, the promotional hand, the
/// frame-rate counter, and the rubies (lying in the world and flying into the bar).
/// </summary>
/// <remarks>
/// <para>Interface positions are screen pixels, origin at the bottom-left, y up. Every container sits at the
/// canvas origin and every picture or text at its absolute screen position, so the numbers below read as the
/// screen reads.</para>
/// <para>A level scene is put together in this order: build the canvas with <see cref="Canvas"/>, pass
/// <see cref="JoystickOf"/> of it to <see cref="CoreTemplates.ViewModel"/>, add the view-model object to the world,
/// then the canvas (optionally after <see cref="AddTutorial"/> and <see cref="AddPromoHand"/>).</para>
/// </remarks>
public static class UiTemplates
{
    /// <summary>Width of the logical screen, in pixels.</summary>
    public const float Width = 540f;

    /// <summary>Height of the logical screen, in pixels.</summary>
    public const float Height = 960f;

    /// <summary>Price of skipping a level with the pay-to-skip button, in rubies.</summary>
    public const int SkipPrice = EditorValues.SkipPrice;

    /// <summary>Fill speed of the skin picture on the win panel, in fill amount per second.</summary>
    public const float SkinFillSpeed = EditorValues.SkinFillSpeed;

    /// <summary>Approach rate of a flying ruby, per second.</summary>
    public const float FlyingRubySpeed = EditorValues.FlyingRubySpeed;

    /// <summary>First hint of the tutorial, before any element is taken.</summary>
    public const string FirstHint = "Take an element";

    /// <summary>Centre of the main panel's PLAY button, in screen pixels (y up): the point recorded replays tap.</summary>
    public static readonly Vector2 StartButtonCentre = new(270, 118);

    /// <summary>Text of the main panel's title.</summary>
    public const string Title = "ELEMENT HEIST";

    /// <summary>Name of the canvas root object.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>Drawing order of the win and lose screens: above the tutorial's pointer and hint.</summary>
    public const int PanelOrder = 20;

    /// <summary>Drawing order of the flying rubies: above the panels.</summary>
    public const int RubyOrder = 50;

    /// <summary>Drawing order of the promotional hand: above everything.</summary>
    public const int HandOrder = 100;

    /// <summary>Gold of titles and highlights.</summary>
    public static readonly Color Gold = Color.FromHex("#f2c230");

    /// <summary>The call-to-action colour (start, retry).</summary>
    public static readonly Color Action = Color.FromHex("#f2a33a");

    /// <summary>Green of the next button and of an affordable skip.</summary>
    public static readonly Color Go = Color.FromHex("#59a83d");

    /// <summary>Red of a failed level.</summary>
    public static readonly Color Fail = Color.FromHex("#e34234");

    /// <summary>Grey of a skip the money does not cover.</summary>
    public static readonly Color Locked = Color.FromHex("#6b7080");

    /// <summary>Dark card behind panel contents.</summary>
    public static readonly Color Card = Color.FromHex("#232a3a").WithAlpha(0.94f);

    /// <summary>Screen dimmer behind the win and lose cards.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>Ink of ordinary texts.</summary>
    public static readonly Color Ink = Color.FromHex("#fffaec");

    /// <summary>Ink of secondary texts.</summary>
    public static readonly Color Muted = Color.FromHex("#b8bccb");

    private static readonly Vector2 IconSize = new(52, 52);

    /// <summary>
    /// The interface canvas of a level: <see cref="Engine.Ui.Canvas"/> and <see cref="CanvasController"/> on the root
    /// "Canvas", the level's analytics reporter (<see cref="GA"/>), the frame-rate counter (<see cref="ShowFPS"/>, which
    /// leaves the canvas to survive scene loads), and the panels: <see cref="PanelMain"/> (open at the
    /// start: title, <see cref="BtnStart"/>, <see cref="BtnNextWithMoney"/>), <see cref="PanelJoystick"/> with the
    /// joystick, <see cref="PanelProgress"/> ("Progress": level caption, money, element and key icons),
    /// <see cref="PanelWin"/> ("Win": title, kills, money, the filling skin picture, <see cref="BtnNext"/> on the
    /// score popup) and <see cref="PanelLose"/> (its popup with <see cref="BtnRetry"/> and a pay-to-skip button), and
    /// the player <see cref="Arrow"/>. Built outside any world: add it to the world after the view-model object.
    /// </summary>
    /// <param name="skipPrice">Price of the pay-to-skip buttons.</param>
    public static SceneObject Canvas(int skipPrice = SkipPrice)
    {
        var root = new SceneObject(CanvasName);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasController>();
        root.CreateChild("Analytics").AddComponent<GA>();
        // The frame-rate counter leaves the canvas when it starts and stays for the rest of the run; the counters
        // of later levels see it and give way. The host shows and hides it.
        root.CreateChild("FPS").AddComponent<ShowFPS>();

        OnTop(MainPanel(root, skipPrice));
        var joystick = JoystickPanel(root);
        ProgressPanel(root);
        PlayerArrow(root, joystick);
        OnTop(LosePanel(root, skipPrice).SceneObject);
        OnTop(WinPanel(root).SceneObject);
        return root;
    }

    /// <summary>The joystick of a canvas built by <see cref="Canvas"/>, for <see cref="CoreTemplates.ViewModel"/>.</summary>
    public static Joystick JoystickOf(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return canvas.GetComponentInChildren<Joystick>(includeInactive: true)
            ?? throw new InvalidOperationException($"{canvas.Name} has no joystick.");
    }

    /// <summary>A panel of a canvas by its id ("Progress", "Win", "Lose", "Main", "Joystick").</summary>
    public static T PanelOf<T>(SceneObject canvas, string id) where T : PanelModel
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panels = new List<PanelModel>();
        canvas.GetComponentsInChildren(panels, includeInactive: true);
        foreach (var p in panels)
        {
            if (p.id == id && p is T t)
            {
                return t;
            }
        }

        throw new InvalidOperationException($"{canvas.Name} has no {typeof(T).Name} \"{id}\".");
    }

    /// <summary>
    /// Adds the tutorial to a canvas: <see cref="Tutor"/> with its pointer (hidden until the level starts) and its
    /// hint text under the progress bar. <paramref name="targets"/> are what the pointer follows at each step: an
    /// element pickup, an enemy, a door (at least three; entry 0 in the first step, 1 for "Kill the enemy", 2 for
    /// "Find a key and open the door").
    /// </summary>
    public static Tutor AddTutorial(SceneObject canvas, IReadOnlyList<SceneObject> targets, string firstHint = FirstHint)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Count < 3)
        {
            throw new ArgumentException($"The tutorial needs three targets (an element, an enemy, a door); {targets.Count} given.", nameof(targets));
        }

        var obj = canvas.CreateChild("Tutorial");
        var point = obj.CreateChild("Pointer");
        point.SetActive(false);
        var ring = Img(point, "Ring", "ring", Vector2.Zero, new Vector2(76, 76), Gold.WithAlpha(0.8f));
        ring.Transform.LocalPosition = Vector3.Zero;
        var arrow = Img(point, "Arrow", "arrow.down", Vector2.Zero, new Vector2(60, 60), Gold);
        arrow.Transform.LocalPosition = new Vector3(0, 78, 0);
        Animate(arrow.SceneObject, PointerBob);
        Img(obj, "HintBack", "panel", new Vector2(270, 842), new Vector2(470, 56), Card.WithAlpha(0.8f));
        var hint = Txt(obj, "Hint", firstHint, new Vector2(270, 842), new Vector2(460, 50), 28, Ink, bold: true);
        var tutor = obj.AddComponent<Tutor>();
        tutor.point = point;
        tutor.text = hint;
        tutor.target = [.. targets];
        return tutor;
    }

    /// <summary>
    /// Adds the promotional hand to a canvas (or to a canvas already in a world): a hand picture with
    /// <see cref="MarketingHand"/>, drawn above everything. Meant for recording promotional footage only.
    /// </summary>
    public static MarketingHand AddPromoHand(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var obj = canvas.CreateChild("PromoHand", new Vector3(Width + 200, -100, 0));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite("hand", new Vector2(120, 120));
        image.Size = image.Sprite.NativeSize;
        image.Order = HandOrder;
        return obj.AddComponent<MarketingHand>();
    }

    /// <summary>The frame-rate counter: a root object with <see cref="ShowFPS"/>, which keeps itself across scene loads.</summary>
    public static SceneObject FrameRateCounter()
    {
        var obj = new SceneObject("FPS");
        obj.AddComponent<ShowFPS>();
        return obj;
    }

    /// <summary>The flying ruby: a ruby picture on the canvas with <see cref="RubyMoveToUI"/>, launched by <see cref="FlyingLoot.Launch"/>.</summary>
    public static Template FlyingRuby(float speed = FlyingRubySpeed) => Template.Build("FlyingRuby", root =>
    {
        var image = root.AddComponent<Image>();
        image.Sprite = new Sprite("ruby", new Vector2(44, 44));
        image.Size = image.Sprite.NativeSize;
        image.Order = RubyOrder;
        root.AddComponent<RubyMoveToUI>().speed = speed;
    });

    /// <summary>
    /// A ruby lying on the board: a small red gem with <see cref="Ruby"/>, which a second after it appears flies
    /// into the progress bar as <paramref name="flying"/> (default <see cref="FlyingRuby"/>) and leaves the board.
    /// Its root stands on the floor.
    /// </summary>
    public static Template WorldRuby(Template? flying = null) => Template.Build("Ruby", root =>
    {
        var gem = Shapes.Add(root, "Gem", ShapeKind.Box, new Vector3(0.32f, 0.32f, 0.32f), Color.FromHex("#e02848"), new Vector3(0, 0.45f, 0));
        gem.Transform.LocalRotation = Euler.FromEuler(45f, 0f, 45f);
        Shapes.Add(root, "Glow", ShapeKind.Quad, new Vector3(0.6f, 0.01f, 0.6f), Color.FromHex("#e02848").WithAlpha(0.3f), new Vector3(0, 0.01f, 0), shadow: false);
        root.AddComponent<Ruby>()._ruby_i = (flying ?? FlyingRuby()).Root;
    });

    /// <summary>The element icon's animation: it pops in when shown and on "Refresh"; "Close" shrinks it and hides it at the end.</summary>
    public static AnimatorController ElementIconAnimation { get; } = IconAnimation("ElementIcon");

    /// <summary>The key icon's animation: it pops in when shown; "Close" shrinks it and hides it at the end.</summary>
    public static AnimatorController KeyIconAnimation { get; } = IconAnimation("KeyIcon");

    /// <summary>The unlocked-skin animation, played when its animator is enabled: the skin bounces and the banner shows.</summary>
    public static AnimatorController UnlockedSkinAnimation { get; } = new AnimatorController("UnlockedSkin")
        .State("Unlock", new Clip("UnlockedSkin", 0.6f)
            .ActivateAtStart("Banner")
            .Scale("Banner", Ease.OutBack, (0f, new Vector3(0.5f)), (1f, Vector3.One)));

    /// <summary>A gentle bob for the tutorial pointer and the player arrow, so they catch the eye.</summary>
    public static AnimatorController PointerBob { get; } = new AnimatorController("PointerBob")
        .State("Bob", new Clip("PointerBob", 0.8f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.5f, new Vector3(0, 14, 0)), (1f, Vector3.Zero)));

    /// <summary>
    /// The camera's shake, for the camera rig's animator: "Shake" jolts the view for about a third of a second and
    /// settles back to where it was.
    /// </summary>
    public static AnimatorController CameraShake { get; } = new AnimatorController("CameraShake")
        .State("Still", null)
        .State("Shake", new Clip("Shake", 0.35f).Move(null, Ease.Linear,
            (0f, Vector3.Zero), (0.15f, new Vector3(0.18f, 0.08f, 0)), (0.35f, new Vector3(-0.15f, -0.06f, 0)),
            (0.55f, new Vector3(0.1f, 0.05f, 0)), (0.8f, new Vector3(-0.05f, 0, 0)), (1f, Vector3.Zero)))
        .FromAny("Shake", "Shake")
        .WhenFinished("Shake", "Still");

    // An icon pops in when it is shown and on "Refresh", and shrinks away on "Close" (its object ends inactive).
    private static AnimatorController IconAnimation(string name)
    {
        var pop = new Clip(name + ".Pop", 0.25f).Scale(null, Ease.OutBack, (0f, new Vector3(0.6f)), (1f, Vector3.One));
        var close = new Clip(name + ".Close", 0.2f).Scale(Vector3.One, new Vector3(0.05f), Ease.In).DeactivateAtEnd();
        return new AnimatorController(name)
            .State("Appear", pop)
            .State("Idle", null)
            .State("Refresh", pop)
            .State("Close", close)
            .WhenFinished("Appear", "Idle")
            .WhenFinished("Refresh", "Idle")
            .FromAny("Refresh", "Refresh")
            .FromAny("Close", "Close");
    }

    private static Animator Animate(SceneObject obj, AnimatorController controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static SceneObject MainPanel(SceneObject canvas, int skipPrice)
    {
        var obj = canvas.CreateChild("PanelMain");
        var panel = obj.AddComponent<PanelMain>();
        panel.id = "Main";
        panel.dontCloseWithStart = true;
        Img(obj, "Shade", "square", new Vector2(270, 480), new Vector2(Width, Height), Dim.WithAlpha(0.3f));
        // The board fills the middle of the screen: the title, the level's name and what it teaches sit in the strip
        // above it and the buttons in the strip below, so the player at its spawn and the board's rows stay in view.
        // The top strip is nearly opaque: a tutorial's hint card, drawn under the start panel, waits there for PLAY.
        Img(obj, "TopBack", "square", new Vector2(270, 880), new Vector2(Width, 160), Card);
        Img(obj, "BottomBack", "square", new Vector2(270, 88), new Vector2(Width, 176), Card.WithAlpha(0.55f));
        Img(obj, "BadgeL", "chest", new Vector2(34, 922), new Vector2(44, 44));
        Img(obj, "BadgeR", "chest", new Vector2(506, 922), new Vector2(44, 44));
        Txt(obj, "Title", Title, new Vector2(270, 922), new Vector2(460, 60), 46, Gold, bold: true);
        Txt(obj, "Tagline", "Reach the treasure. Mind the elements.", new Vector2(270, 881), new Vector2(520, 28), 22, Ink);
        Txt(obj, "Teaches", "", new Vector2(270, 830), new Vector2(516, 66), 15, Ink).Wrap = true;
        Txt(obj, "Hint", "Drag or use the arrow keys to move", new Vector2(270, 166), new Vector2(500, 18), 14, Muted);

        var start = Btn(obj, "BtnStart", "PLAY", StartButtonCentre, new Vector2(280, 76), Action);
        start.AddComponent<BtnStart>();
        Img(start, "Icon", "play", StartButtonCentre - new Vector2(95, 0), new Vector2(36, 36), Ink);

        SkipButton(obj, "BtnNextWithMoney", new Vector2(270, 42), skipPrice, new Vector2(270, 196), height: 56);
        return obj;
    }

    /// <summary>
    /// Shows on a canvas's start screen what its level teaches and, when the level brings pairs of a carried element
    /// and a guard's element not met before (<paramref name="newMeetings"/>), the element chart under it: each element
    /// with the ones it beats, the new kills ringed in gold, and a line for each new pair that does nothing.
    /// </summary>
    public static void ShowLesson(SceneObject canvas, string teaches, IReadOnlyList<(TypeOfElement Carried, TypeOfElement Guard)> newMeetings)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(newMeetings);
        var main = canvas.FindChild("PanelMain") ?? throw new InvalidOperationException($"{canvas.Name} has no start panel.");
        main.FindChild("Teaches")!.GetComponent<Text>()!.Value = teaches;
        if (newMeetings.Count == 0)
        {
            return;
        }

        var chart = main.CreateChild("Chart");
        Img(chart, "Back", "square", new Vector2(270, (800 + ChartStripBottom) / 2f), new Vector2(Width, 800 - ChartStripBottom), Card.WithAlpha(0.55f));
        ElementChartRow(chart, 766, newMeetings);
        var harmless = new List<string>();
        foreach (var (carried, guard) in newMeetings)
        {
            if (!ElementChart.Beats(carried, guard))
            {
                harmless.Add($"{carried} cannot hurt {guard}");
            }
        }

        if (harmless.Count > 0)
        {
            Txt(chart, "Harmless", string.Join("   ·   ", harmless.Take(3)), new Vector2(270, 722), new Vector2(520, 24), 15, Gold, bold: true);
        }

        OnTop(chart);
    }

    /// <summary>The top of the screen band the start screen shows the board in when the element chart is up (normalised, −1 to 1).</summary>
    public const float ChartBandTop = ((ChartStripBottom / Height) * 2f) - 1f - 0.02f;

    // Bottom of the element chart's strip under the title, in pixels.
    private const float ChartStripBottom = 704f;

    /// <summary>Size of an attacking element's symbol in the chart, in pixels.</summary>
    public static readonly Vector2 ChartSymbolSize = new(38, 38);

    /// <summary>Size of a beaten element's symbol in the chart, in pixels.</summary>
    public static readonly Vector2 ChartBeatenSize = new(28, 28);

    // The chart in one row: for each element, its symbol, an arrow, and the symbols of the elements it beats.
    private static void ElementChartRow(SceneObject parent, float y, IReadOnlyList<(TypeOfElement Carried, TypeOfElement Guard)> highlight)
    {
        var rows = ElementChart.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var (element, beats) = rows[i];
            var x = 72 + (i * 132);
            Img(parent, "Chart." + element, Palette.SymbolOf(element), new Vector2(x - 34, y), ChartSymbolSize);
            Img(parent, "Beats." + element, "arrow.right", new Vector2(x - 4, y), new Vector2(18, 18), Muted);
            for (var k = 0; k < beats.Count; k++)
            {
                var at = new Vector2(x + 22 + (k * 32), y);
                if (Contains(highlight, (element, beats[k])))
                {
                    Img(parent, "New." + element + "." + beats[k], "ring", at, ChartBeatenSize + new Vector2(10, 10), Gold);
                }

                Img(parent, "Beaten." + element + "." + beats[k], Palette.SymbolOf(beats[k]), at, ChartBeatenSize);
            }
        }
    }

    private static bool Contains(IReadOnlyList<(TypeOfElement, TypeOfElement)> pairs, (TypeOfElement, TypeOfElement) pair)
    {
        foreach (var p in pairs)
        {
            if (p == pair)
            {
                return true;
            }
        }

        return false;
    }

    // The pay-to-skip button: its picture is a bar, grey while the money is short and green when it suffices; a
    // refused press says why at refusalAt.
    private static BtnNextWithMoney SkipButton(SceneObject parent, string name, Vector2 at, int price, Vector2 refusalAt, float height = 72)
    {
        var size = new Vector2(320, height);
        var obj = At(parent, name, at);
        var picture = obj.AddComponent<Image>();
        picture.Size = size;
        var shortSprite = new Sprite("bar", size, Locked);
        var enoughSprite = new Sprite("bar", size, Go);
        picture.Sprite = shortSprite;
        var button = obj.AddComponent<Button>();
        button.Size = size;
        button.Color = Color.Clear;
        var label = Txt(obj, "Label", "SKIP LEVEL", Vector2.Zero, new Vector2(200, 60), 24, Ink, bold: true);
        label.Transform.LocalPosition = new Vector3(-45, 0, 0);
        var ruby = Img(obj, "Ruby", "ruby", Vector2.Zero, new Vector2(34, 34));
        ruby.Transform.LocalPosition = new Vector3(80, 0, 0);
        var count = Txt(obj, "Price", "", Vector2.Zero, new Vector2(56, 60), 28, Ink, bold: true, align: TextAlign.Left);
        count.Transform.LocalPosition = new Vector3(130, 0, 0);
        var skip = obj.AddComponent<BtnNextWithMoney>();
        skip.textCount = count;
        skip.button_i = picture;
        skip.sprites = [shortSprite, enoughSprite];
        skip.valueMoney = price;
        skip.refusal = Txt(parent, name + "Refusal", "", refusalAt, new Vector2(500, 44), 17, Gold, bold: true);
        skip.refusal.Wrap = true;
        return skip;
    }

    // The joystick is the lower half of the screen: a drag anywhere there steers, and the host draws the
    // floating stick where the drag began, so the area itself shows nothing.
    private static SceneObject JoystickPanel(SceneObject canvas)
    {
        var obj = canvas.CreateChild("PanelJoystick");
        obj.AddComponent<PanelJoystick>().id = "Joystick";
        var stick = At(obj, "Joystick", new Vector2(270, 250));
        stick.AddComponent<Joystick>().Size = new Vector2(Width, 500);
        return stick;
    }

    private static PanelProgress ProgressPanel(SceneObject canvas)
    {
        var obj = canvas.CreateChild("PanelProgress");
        var bar = obj.AddComponent<PanelProgress>();
        bar.id = "Progress";
        Img(obj, "Back", "panel", new Vector2(270, 912), new Vector2(516, 76), Card);
        bar._level_t = Txt(obj, "Level", "", new Vector2(95, 912), new Vector2(150, 56), 32, Ink, bold: true);

        var element = Img(obj, "Element", Palette.SymbolOf(Game.Characters.TypeOfElement.Fire), new Vector2(250, 912), new Vector2(58, 58));
        element.SceneObject.SetActive(false);
        Animate(element.SceneObject, ElementIconAnimation);
        bar.element_i = element;
        bar.elementSprites =
        [
            new Sprite(Palette.SymbolOf(Game.Characters.TypeOfElement.Fire), new Vector2(58, 58)),
            new Sprite(Palette.SymbolOf(Game.Characters.TypeOfElement.Water), new Vector2(58, 58)),
            new Sprite(Palette.SymbolOf(Game.Characters.TypeOfElement.Wind), new Vector2(58, 58)),
            new Sprite(Palette.SymbolOf(Game.Characters.TypeOfElement.Earth), new Vector2(58, 58)),
        ];

        var key = Img(obj, "Key", "key", new Vector2(322, 912), new Vector2(50, 50));
        key.SceneObject.SetActive(false);
        Animate(key.SceneObject, KeyIconAnimation);
        bar.key_i = key;

        bar.ruby_i = Img(obj, "Ruby", "ruby", new Vector2(410, 912), new Vector2(46, 46));
        bar._ruby_t = Txt(obj, "Money", "0", new Vector2(480, 912), new Vector2(90, 56), 32, Ink, bold: true, align: TextAlign.Left);
        return bar;
    }

    private static void PlayerArrow(SceneObject canvas, SceneObject joystick)
    {
        var obj = canvas.CreateChild("PlayerArrow");
        var picture = obj.CreateChild("Picture", new Vector3(0, 110, 0));
        var image = picture.AddComponent<Image>();
        image.Sprite = new Sprite("arrow.down", new Vector2(64, 64), Ink);
        image.Size = image.Sprite.NativeSize;
        Animate(picture, PointerBob);
        picture.SetActive(false);
        var arrow = obj.AddComponent<Arrow>();
        arrow._arrow = picture;
        arrow._joystick_i = joystick;
    }

    private static PanelLose LosePanel(SceneObject canvas, int skipPrice)
    {
        var obj = canvas.CreateChild("PanelLose");
        var panel = obj.AddComponent<PanelLose>();
        panel.id = "Lose";
        Img(obj, "Dim", "square", new Vector2(270, 480), new Vector2(Width, Height), Dim).BlocksPointer = true;
        var popup = obj.CreateChild("Popup");
        popup.SetActive(false);
        panel.popup = popup;
        Img(popup, "Card", "panel", new Vector2(270, 470), new Vector2(460, 560), Card);
        Img(popup, "Skull", "skull", new Vector2(270, 660), new Vector2(110, 110));
        Txt(popup, "Title", "LEVEL FAILED", new Vector2(270, 565), new Vector2(440, 60), 46, Fail, bold: true);
        Txt(popup, "Message", "Don't give up! Try again.", new Vector2(270, 512), new Vector2(440, 36), 24, Muted);
        var retry = Btn(popup, "BtnRetry", "RETRY", new Vector2(270, 410), new Vector2(300, 92), Action);
        retry.AddComponent<BtnRetry>();
        SkipButton(popup, "BtnSkip", new Vector2(270, 290), skipPrice, new Vector2(270, 226));
        return panel;
    }

    private static PanelWin WinPanel(SceneObject canvas)
    {
        var obj = canvas.CreateChild("PanelWin");
        var panel = obj.AddComponent<PanelWin>();
        panel.id = "Win";
        panel._speed = SkinFillSpeed;
        Img(obj, "Dim", "square", new Vector2(270, 480), new Vector2(Width, Height), Dim).BlocksPointer = true;
        Img(obj, "Card", "panel", new Vector2(270, 465), new Vector2(480, 650), Card);

        // The last title picture is never drawn (the draw runs over all but the last): it is the spare.
        panel._titleSprites =
        [
            new Sprite("star", new Vector2(130, 130), Gold),
            new Sprite("check", new Vector2(120, 120)),
            new Sprite("heart", new Vector2(120, 120)),
            new Sprite("star", new Vector2(130, 130), Muted),
        ];
        panel._title = Img(obj, "Title", "star", new Vector2(270, 770), new Vector2(130, 130), default);
        Txt(obj, "Caption", "LEVEL COMPLETE!", new Vector2(270, 672), new Vector2(460, 60), 40, Gold, bold: true);

        Img(obj, "KillsIcon", "skull", new Vector2(150, 606), IconSize);
        panel._countEnemyDie = Txt(obj, "Kills", "0", new Vector2(222, 606), new Vector2(90, 52), 34, Ink, bold: true, align: TextAlign.Left);
        Img(obj, "MoneyIcon", "ruby", new Vector2(318, 606), IconSize);
        panel._countMoney = Txt(obj, "Money", "0", new Vector2(390, 606), new Vector2(100, 52), 34, Ink, bold: true, align: TextAlign.Left);
        panel._time = Txt(obj, "Time", "", new Vector2(270, 562), new Vector2(440, 34), 26, Ink, bold: true);
        var caption = Txt(obj, "SkinCaption", "New look", new Vector2(270, 264), new Vector2(440, 34), 24, Muted);

        var shine = Img(obj, "Shine", "star", new Vector2(270, 400), new Vector2(300, 300), Gold.WithAlpha(0.55f));
        shine.SceneObject.SetActive(false);
        panel._shine = shine.SceneObject;
        var back = Img(obj, "SkinBack", "skin", new Vector2(270, 400), CoreTemplates.SkinSpriteSize, Color.FromHex("#3a4156"));
        back.SceneObject.SetActive(false);
        panel._skinImageBG = back;
        var skin = Img(obj, "Skin", "skin", new Vector2(270, 400), CoreTemplates.SkinSpriteSize);
        skin.FillMethod = FillMethod.Vertical;
        skin.SceneObject.SetActive(false);
        panel._skinImage = skin;
        var words = obj.AddComponent<FillWords>();
        words.image = skin;
        words.text = caption;

        var unlocked = obj.CreateChild("Unlocked", new Vector3(270, 215, 0));
        var banner = unlocked.CreateChild("Banner");
        banner.SetActive(false);
        var bannerText = Txt(banner, "Text", "SKIN UNLOCKED!", Vector2.Zero, new Vector2(440, 56), 40, Gold, bold: true);
        bannerText.Transform.LocalPosition = Vector3.Zero;
        var anim = Animate(unlocked, UnlockedSkinAnimation);
        anim.Enabled = false;
        panel._animOpenedSkin = anim;

        var popup = obj.CreateChild("ScorePopup");
        panel._popupScore = popup;
        var next = Btn(popup, "BtnNext", "NEXT", new Vector2(270, 210), new Vector2(280, 80), Go);
        next.AddComponent<BtnNext>();
        return panel;
    }

    // The start and end-of-level screens cover the tutorial's pointer and hint, which are added to the canvas later;
    // the end screens' full-screen dim keeps every click off what lies beneath them.
    private static void OnTop(SceneObject panel)
    {
        var elements = new List<UiElement>();
        panel.GetComponentsInChildren(elements, includeInactive: true);
        foreach (var e in elements)
        {
            e.Order = PanelOrder;
        }
    }

    // A child placed at an absolute screen position, whatever its parent's position.
    private static SceneObject At(SceneObject parent, string name, Vector2 at)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.Position = new Vector3(at, 0);
        return obj;
    }

    private static Image Img(SceneObject parent, string name, string sprite, Vector2 at, Vector2 size, Color tint = default)
    {
        var obj = At(parent, name, at);
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(sprite, size, tint);
        image.Size = size;
        return image;
    }

    private static Text Txt(SceneObject parent, string name, string value, Vector2 at, Vector2 size, int fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var obj = At(parent, name, at);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.Size = size;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Align = align;
        return text;
    }

    private static SceneObject Btn(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color color)
    {
        var obj = At(parent, name, at);
        var button = obj.AddComponent<Button>();
        button.Label = label;
        button.Size = size;
        button.Color = color;
        return obj;
    }
}
