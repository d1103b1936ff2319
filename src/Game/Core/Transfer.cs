using System.ComponentModel;
using System.Numerics;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Services;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Core;

/// <summary>
/// The view-model of a level: the one point through which components reach the level's shared state. It loads
/// progress and spawns the player when it is created, ends the level as won or lost, moves on or retries, and
/// raises a short-named notification whenever something the screen shows has changed.
/// </summary>
public sealed class Transfer : Engine.Scenes.Component, INotifyPropertyChanged
{
    // The arguments of the six names are made once and shared (they are immutable); any other name gets its own.
    private static readonly PropertyChangedEventArgs[] KnownArgs =
    [
        new("Money"), new("Key"), new("Element"), new("Enemy"), new("Skill"), new("Door"),
    ];

    /// <summary>The view-model of the current scene; absent while unset or destroyed.</summary>
    public static Transfer? transfer { get => GameStatics.Current.Transfer; set => GameStatics.Current.Transfer = value; }

    /// <summary>The scene's data.</summary>
    public Data? _data;

    /// <summary>When set, loading first erases the whole preference store.</summary>
    public bool _deleteSaves;

    private readonly SceneProperty _sceneManager;

    /// <summary>Creates the view-model with its scene loader.</summary>
    public Transfer() => _sceneManager = new SceneProperty(this);

    /// <summary>Property-changed notification: handlers receive this view-model and a short name.</summary>
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>The scene loader used by <see cref="Next"/> and <see cref="Retry"/>.</summary>
    public SceneProperty SceneManager => _sceneManager;

    /// <summary>Number of subscribed handlers (for tests and diagnostics).</summary>
    public int HandlerCount => PropertyChanged?.GetInvocationList().Length ?? 0;

    private Data D => _data ?? throw new InvalidOperationException("The view-model has no Data.");

    /// <inheritdoc/>
    protected override void Awake()
    {
        transfer = this;
        Load();
    }

    /// <summary>Fires the level start event.</summary>
    public void StartGame() => GameManager.CallStartGame();

    /// <summary>True once the level has been won or lost; its outcome is then settled.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Ends the level as won, unless it has already ended.</summary>
    public void Win() => Stop(won: true);

    /// <summary>Ends the level as lost, unless it has already ended.</summary>
    public void Lose() => Stop(won: false);

    // A level ends once: a trap met in the seconds before the win, or a second death, would otherwise flip the
    // outcome and raise a second stop event, opening the lose screen over the win screen.
    private void Stop(bool won)
    {
        if (IsStopped)
        {
            return;
        }

        IsStopped = true;
        if (won)
        {
            World.Sound.Play(SoundCues.Chest);
        }

        GameManager.IsWin = won;
        GameManager.CallStopGame();
    }

    /// <summary>The chest was reached (2 s ago).</summary>
    public void PlayerWin() => Win();

    /// <summary>The player died (2.5 s ago).</summary>
    public void PlayerDie() => Lose();

    /// <summary>Raises the level number, saves, and loads the next scene; ignored while a scene load is already pending.</summary>
    public void Next()
    {
        // A second request before the scene changes (a double click) would skip a level and save it.
        if (World.Scenes.LoadPending)
        {
            return;
        }

        // Saturating: a level that a hand-edited save put at the top must not wrap to a negative one and be saved.
        GameManager.Level = GameManager.Level == int.MaxValue ? int.MaxValue : GameManager.Level + 1;
        Save();
        _sceneManager.Next();
    }

    /// <summary>Reloads this scene; nothing is saved.</summary>
    public void Retry() => _sceneManager.Retry();

    /// <summary>The player character.</summary>
    public HumanoidModel? GetPlayer() => D.Player;

    /// <summary>The joystick of the screen.</summary>
    public Joystick? GetJoystick() => D.Joystick;

    /// <summary>Adds money.</summary>
    public void AddMoney(int value)
    {
        D.Money = (int)Math.Clamp((long)D.Money + value, int.MinValue, int.MaxValue);
        World.Sound.Play(SoundCues.Ruby);
        NotifyPropertyChanged("Money");
    }

    /// <summary>Takes money, refusing when the result would be at or below zero.</summary>
    public bool DecMoney(int value)
    {
        if (D.Money - value <= 0)
        {
            return false;
        }

        D.Money -= value;
        return true;
    }

    /// <summary>Money owned.</summary>
    public int GetMoney() => D.Money;

    /// <summary>Adds a collected key.</summary>
    public void AddKey(Key key)
    {
        D.Keys.Add(key);
        World.Sound.Play(SoundCues.Key);
        NotifyPropertyChanged("Key");
    }

    /// <summary>Removes the first occurrence of a key; "Key" is raised whether or not it was held.</summary>
    public void RemoveKey(Key key)
    {
        D.Keys.Remove(key);
        NotifyPropertyChanged("Key");
    }

    /// <summary>The live list of held keys.</summary>
    public List<Key> GetKeys() => D.Keys;

    /// <summary>The player took or spent an element.</summary>
    public void SetNewElement()
    {
        World.Sound.Play(SoundCues.Element);
        NotifyPropertyChanged("Element");
    }

    /// <summary>Counts a dead enemy.</summary>
    public void EnemyDie()
    {
        D.CountDieEnemy += 1;
        NotifyPropertyChanged("Enemy");
    }

    /// <summary>Enemies killed in this level.</summary>
    public int GetEnemyDie() => D.CountDieEnemy;

    /// <summary>Counts an enemy that registered at the level start.</summary>
    public void SetEnemy() => D.CountEnemiesOnScene += 1;

    /// <summary>True while killed and registered enemies differ.</summary>
    public bool GetEnemyIsLive() => D.CountDieEnemy != D.CountEnemiesOnScene;

    /// <summary>The skin unlock track.</summary>
    public SkinController GetSkin() => D.Skin;

    /// <summary>Picture of a skin of the track.</summary>
    public Sprite GetSprite(int index) => D.skinSprites[index];

    /// <summary>Background of a skin of the track.</summary>
    public Sprite GetSpriteBG(int index) => D.skinSpritesBG[index];

    /// <summary>Makes the canvas known.</summary>
    public void SetCanvas(CanvasController canvasController) => D.Canvas = canvasController;

    /// <summary>The screen's canvas.</summary>
    public CanvasController? GetCanvas() => D.Canvas;

    /// <summary>Registers a panel under its id.</summary>
    public void SetPanel(PanelModel panelModel)
    {
        ArgumentNullException.ThrowIfNull(panelModel);
        D.Panels.SetPanel(panelModel.id, panelModel);
    }

    /// <summary>The panel registered under an id.</summary>
    public PanelModel GetPanel(string id) => D.Panels.GetPanel(id);

    /// <summary>A character died by another's hit.</summary>
    public void UsedSkill()
    {
        World.Sound.Play(SoundCues.Hit);
        NotifyPropertyChanged("Skill");
    }

    /// <summary>A key opened a door.</summary>
    public void OpenDoor()
    {
        World.Sound.Play(SoundCues.Door);
        NotifyPropertyChanged("Door");
    }

    /// <summary>Raises the notification: every subscribed handler, in order, on the list as it stood when the raise began.</summary>
    public void NotifyPropertyChanged(string property)
    {
        var snapshot = PropertyChanged;
        if (snapshot is null)
        {
            return;
        }

        var args = ArgsFor(property);
        Handlers.InvokeAll(snapshot, (this, args), static (h, a) => h(a.Item1, a.Item2));
    }

    private static PropertyChangedEventArgs ArgsFor(string property)
    {
        foreach (var known in KnownArgs)
        {
            if (string.Equals(known.PropertyName, property, StringComparison.Ordinal))
            {
                return known;
            }
        }

        return new PropertyChangedEventArgs(property);
    }

    /// <summary>Loads progress, prepares the skin track and spawns the player.</summary>
    public void Load()
    {
        var prefs = World.Preferences;
        var data = D;
        var skin = data.Skin;
        if (_deleteSaves)
        {
            prefs.DeleteAll();
        }

        // A save edited by hand (or written by another build) may hold anything: out-of-range values are brought
        // into range here, where the game knows the ranges, and said once, so that no later step can fail on them.
        GameManager.Level = Loaded(prefs, "Level", 1, 1, int.MaxValue);
        GameManager.IsTutor = prefs.GetInt("Tutor", 1) > 0;
        skin.maxIndexValue = data.skinSprites.Length;
        skin.indexSkin = Loaded(prefs, "indexSkin", 1, 0, LastSkin(data.skinSprites));
        skin.indexSkinBG = Loaded(prefs, "indexSkinBG", 1, 0, LastSkin(data.skinSpritesBG));
        skin.currentProcent = LoadedFill(prefs);
        skin.procent = GameManager.Level < 3 ? 0.5f : 0.2f;
        skin.Initial();

        var index = PlayerTemplateIndex(GameManager.Level, skin.indexSkin);
        var spawn = data.PointForPlayer ?? throw new InvalidOperationException("The level has no spawn point for the player.");
        if (index >= data.players.Length)
        {
            throw new InvalidOperationException($"The level has {data.players.Length} player templates; template {index} is needed.");
        }

        data.Player = World.Instantiate(data.players[index], spawn.Position, Quaternion.Identity, null);
        data.Player.Joystick = data.Joystick;
        data.Money = Loaded(prefs, "Money", 0, 0, int.MaxValue);
    }

    /// <summary>The keys progress is saved under and their types, so the store can read a hand-edited file.</summary>
    public static IReadOnlyDictionary<string, PreferenceType> SavedKeys { get; } = new Dictionary<string, PreferenceType>(StringComparer.Ordinal)
    {
        ["Level"] = PreferenceType.Int,
        ["Tutor"] = PreferenceType.Int,
        ["indexSkin"] = PreferenceType.Int,
        ["indexSkinBG"] = PreferenceType.Int,
        ["currentProcent"] = PreferenceType.Float,
        ["Money"] = PreferenceType.Int,
    };

    private int Loaded(IPreferenceStore prefs, string key, int defaultValue, int min, int max)
    {
        var value = prefs.GetInt(key, defaultValue);
        if (value >= min && value <= max)
        {
            return value;
        }

        var clamped = Math.Clamp(value, min, max);
        World.Log.Warning($"Saved progress: \"{key}\" is {value}, outside {min} to {max}; it is read as {clamped}.");
        return clamped;
    }

    // An index is kept within the pictures (0 never comes from the track, but it shows a picture and the next
    // opened skin moves on to 1); a level without pictures has nothing to bound.
    private static int LastSkin(Sprite[] pictures) => pictures.Length >= 2 ? pictures.Length - 1 : int.MaxValue;

    private float LoadedFill(IPreferenceStore prefs)
    {
        // The fill of the skin being unlocked lies from 0 up to below 1.
        var value = prefs.GetFloat("currentProcent", 0f);
        if (value is >= 0f and < 1f)
        {
            return value;
        }

        var fixedValue = value >= 1f ? MathF.BitDecrement(1f) : 0f;
        World.Log.Warning($"Saved progress: \"currentProcent\" is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside 0 to below 1; it is read as {fixedValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return fixedValue;
    }

    /// <summary>Which player template a level and skin index spawn.</summary>
    public static int PlayerTemplateIndex(int level, int indexSkin) => level >= 3 && indexSkin == 1 ? 2 : level >= 3 && indexSkin == 2 ? 1 : 0;

    /// <summary>Saves the progress.</summary>
    public void Save()
    {
        var prefs = World.Preferences;
        var data = D;
        prefs.SetFloat("currentProcent", data.Skin.currentProcent);
        prefs.SetInt("indexSkin", data.Skin.indexSkin);
        prefs.SetInt("indexSkinBG", data.Skin.indexSkinBG);
        prefs.SetInt("Level", GameManager.Level);
        prefs.SetInt("Tutor", GameManager.IsTutor ? 1 : 0);
        prefs.SetInt("Money", data.Money);
    }

    internal void Log(string text) => World.Log.Log(text);
}
