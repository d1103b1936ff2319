using System.ComponentModel;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>Shakes the camera whenever a character dies by another character's hit ("Skill").</summary>
public sealed class CameraController : View
{
    /// <summary>The camera's animation controller with the shake.</summary>
    public Animator? _animator;

    /// <inheritdoc/>
    protected override void Start()
    {
        _animator ??= GetComponent<Animator>();
        Subscribe();
    }

    /// <inheritdoc/>
    public override void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        if (e.PropertyName == "Skill")
        {
            _animator!.SetTrigger("Shake");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Unsubscribe();
}
