using System.ComponentModel;
using System.Globalization;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The progress bar: level caption, money, the carried element and the key icon. It listens to the view-model
/// only while it is enabled, so a closed bar sees nothing; its ruby icon is where flying rubies land.
/// </summary>
public sealed class PanelProgress : PanelModel
{
    /// <summary>Element icon.</summary>
    public Image? element_i;

    /// <summary>Key icon, shown while a key is held.</summary>
    public Image? key_i;

    /// <summary>Money icon; flying rubies head for it.</summary>
    public Image? ruby_i;

    /// <summary>Money count.</summary>
    public Text? _ruby_t;

    /// <summary>Level caption.</summary>
    public Text? _level_t;

    /// <summary>One sprite per element: 0 Fire, 1 Water, 2 Wind, 3 Earth.</summary>
    public List<Sprite> elementSprites = [];

    /// <summary>Drives the element icon ("Refresh", "Close").</summary>
    public Animator? _animatorElement;

    /// <summary>Drives the key icon ("Close").</summary>
    public Animator? _animatorKey;

    private Transfer? _listening;
    private Routine? _binding;

    /// <inheritdoc/>
    protected override void OnEnable() => _binding = StartRoutine(Wait());

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A bar switched off while it still waits for the view-model must not subscribe later, while disabled.
        _binding?.Stop();
        _binding = null;
        if (_listening is null)
        {
            return;
        }

        _listening.PropertyChanged -= OnPropertyChanged;
        _listening = null;
    }

    /// <inheritdoc/>
    public override void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        switch (e.PropertyName)
        {
            case "Key":
                RefreshKeys();
                break;
            case "Element":
                RefreshElement();
                break;
            case "Money":
                RefreshMoney();
                break;
            default:
                break;
        }
    }

    /// <summary>Shows the money count.</summary>
    public void RefreshMoney() => _ruby_t!.SetNumber(VM!.GetMoney());

    /// <summary>Shows the key icon while a key is held; closes it when none is left.</summary>
    public void RefreshKeys()
    {
        if (VM!.GetKeys().Count <= 0)
        {
            _animatorKey!.SetTrigger("Close");
        }
        else
        {
            Show(key_i!, _animatorKey);
        }
    }

    /// <summary>Shows the player's element, or closes the icon when it carries none.</summary>
    public void RefreshElement()
    {
        switch (VM!.GetPlayer()!.ImElement)
        {
            case TypeOfElement.Empty:
                _animatorElement!.SetTrigger("Close");
                break;
            case TypeOfElement.Fire:
                SetSprite(0);
                break;
            case TypeOfElement.Water:
                SetSprite(1);
                break;
            case TypeOfElement.Wind:
                SetSprite(2);
                break;
            case TypeOfElement.Earth:
                SetSprite(3);
                break;
            default:
                break;
        }
    }

    /// <summary>Sets the element picture; a visible icon plays "Refresh", a hidden one is shown.</summary>
    public void SetSprite(int index)
    {
        element_i!.Sprite = elementSprites[index];
        if (element_i.SceneObject.ActiveInHierarchy)
        {
            _animatorElement!.SetTrigger("Refresh");
        }
        else
        {
            Show(element_i, _animatorElement);
        }
    }

    // A "Close" heard while the icon was already hidden is still pending on its animator (an inactive animator
    // takes no transitions); it belongs to the icon that went away, not to the one shown now.
    private static void Show(Image icon, Animator? animator)
    {
        animator?.ResetTrigger("Close");
        icon.SceneObject.SetActive(true);
    }

    /// <inheritdoc/>
    public override void OnStarted()
    {
        Open();
        ruby_i!.SceneObject.SetActive(true);
        _ruby_t!.SceneObject.SetActive(true);
        _level_t!.SceneObject.SetActive(true);
    }

    /// <inheritdoc/>
    public override void OnStopped()
    {
        element_i!.SceneObject.SetActive(false);
        key_i!.SceneObject.SetActive(false);
    }

    private IEnumerator<Wait> Wait()
    {
        while (VM is null)
        {
            yield return Engine.Loop.Wait.NextFrame;
        }

        // The money is written in place whenever it changes during play.
        _ruby_t!.KeepRoom(Text.NumberRoom);
        _listening = VM;
        VM.PropertyChanged += OnPropertyChanged;
        _level_t!.Value = string.Format(CultureInfo.InvariantCulture, "{0} LVL", GameManager.Level);
        _animatorElement ??= element_i!.GetComponent<Animator>();
        _animatorKey ??= key_i!.GetComponent<Animator>();
        RefreshMoney();
    }
}
