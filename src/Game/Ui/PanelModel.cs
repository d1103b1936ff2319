using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// A panel of the screen: registers itself under its id 0.2 s after it starts, closes unless told to stay open,
/// and reacts to the level start and stop events for as long as it exists (also while closed).
/// </summary>
public abstract class PanelModel : View
{
    /// <summary>The panel's name in the panel list; unique in a scene.</summary>
    public string id = "";

    /// <summary>When set the panel stays open after registering.</summary>
    public bool dontCloseWithStart;

    private Routine? _check;
    private bool _subscribed;
    private bool _registered;
    private bool _startedEarly;
    private bool _stoppedEarly;
    private UiGroup? _veil;

    /// <summary>Activates the panel's object if it is not active.</summary>
    public void Open()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(true);
        }
    }

    /// <summary>Deactivates the panel's object if it is active.</summary>
    public void Close()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
        }

        // The veil is only for the moments before registering; once closed (when it registers, or earlier by a
        // level event) the panel must be seen whenever it opens again.
        if (_veil is not null)
        {
            _veil.Visible = true;
        }
    }

    /// <summary>Reaction to the level start event.</summary>
    public abstract void OnStarted();

    /// <summary>Reaction to the level stop event.</summary>
    public abstract void OnStopped();

    /// <inheritdoc/>
    protected sealed override void Start()
    {
        // A panel that will close once it registers is open only so that it can start: keep it out of sight
        // (and out of reach of the pointer) until then, so a level does not open on a flash of every screen.
        if (!dontCloseWithStart)
        {
            _veil = GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();
            _veil.Visible = false;
        }

        // A repeated call, not a routine: a panel closed by an early level event must still register.
        _check = InvokeRepeating(CheckViewModel, 0.2f, 0.1f);
        GameManager.OnStarted += HandleStarted;
        GameManager.OnStopped += HandleStopped;
        _subscribed = true;
        OnPanelStart();
    }

    /// <summary>Called when the panel starts, after it has scheduled its registration and joined the level events.</summary>
    protected virtual void OnPanelStart()
    {
    }

    /// <inheritdoc/>
    protected sealed override void OnDestroy()
    {
        if (_subscribed)
        {
            GameManager.OnStarted -= HandleStarted;
            GameManager.OnStopped -= HandleStopped;
            _subscribed = false;
        }

        OnPanelDestroy();
    }

    /// <summary>Called when the panel is destroyed, after it has left the level events.</summary>
    protected virtual void OnPanelDestroy()
    {
    }

    /// <summary>Registers the panel once the view-model is known, then closes it unless it stays open.</summary>
    public void CheckViewModel()
    {
        if (!HasVM)
        {
            return;
        }

        _check?.Stop();
        _registered = true;
        VM!.SetPanel(this);
        if (!dontCloseWithStart)
        {
            Close();

            // A start clicked before the panels settled has already opened or closed this panel; closing it now
            // would undo that (a joystick that never shows), so the level events heard so far are played again.
            if (_startedEarly)
            {
                OnStarted();
            }

            if (_stoppedEarly)
            {
                OnStopped();
            }
        }
    }

    private void HandleStarted()
    {
        _startedEarly |= !_registered;
        OnStarted();
    }

    private void HandleStopped()
    {
        _stoppedEarly |= !_registered;
        OnStopped();
    }
}
