using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Core;

/// <summary>
/// Base of every component that talks to the view-model: it finds the scene's <see cref="Transfer"/> by itself,
/// keeps it as <see cref="VM"/>, and can subscribe to its notifications.
/// </summary>
public abstract class View : Component
{
    /// <summary>The view-model of the scene; unset until the view is bound.</summary>
    public Transfer? VM { get; private set; }

    /// <summary>True when bound to a live view-model.</summary>
    protected bool HasVM => VM.Exists();

    /// <inheritdoc/>
    protected sealed override void Awake()
    {
        // Bound at once when the view-model is there already (a copy made during play): the wait's first test,
        // without starting a routine for it.
        if (Transfer.transfer.Exists())
        {
            Bind();
        }
        else
        {
            StartRoutine(WaitForTransfer());
        }

        OnCreated();
    }

    /// <summary>Called on creation, right after the view has begun to look for the view-model.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Subscribes this view to the notifications: at once if bound, else once bound.</summary>
    public void Subscribe()
    {
        if (VM.Exists())
        {
            Sub();
            return;
        }

        StartRoutine(WaitThenSubscribe());
    }

    /// <summary>Removes this view's handler (the most recently added one, if added twice).</summary>
    public void Unsubscribe()
    {
        if (!VM.Exists())
        {
            return;
        }

        VM!.PropertyChanged -= OnPropertyChanged;
        World.Log.Log("<color=#e34234>Unsubscribe</color>\n", Name);
    }

    /// <summary>Handler of every notification; views that subscribe override it.</summary>
    public virtual void OnPropertyChanged(object? sender, PropertyChangedEventArgs e) =>
        throw new InvalidOperationException();

    /// <summary>Waits, frame by frame, for the view-model; the first test is made at once.</summary>
    protected IEnumerator<Wait> WaitForTransfer()
    {
        while (!Transfer.transfer.Exists())
        {
            yield return Wait.NextFrame;
        }

        Bind();
    }

    private void Bind()
    {
        VM = Transfer.transfer;
        World.Log.Log("<color=yellow>Transfer found</color>\n", Name);
    }

    /// <summary>Adds this view's handler to the view-model's notification.</summary>
    protected void Sub()
    {
        VM!.PropertyChanged += OnPropertyChanged;
        World.Log.Log("<color=#38e038>Subscribe</color>\n", Name);
    }

    private IEnumerator<Wait> WaitThenSubscribe()
    {
        yield return Wait.For(StartRoutine(WaitForTransfer()));
        Sub();
    }
}
