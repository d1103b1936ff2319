namespace ElementHeist.Game.Core;

/// <summary>The skin unlock track: how far the skin being unlocked is filled, which skin it is, and how much a win adds.</summary>
public sealed class SkinController
{
    /// <summary>Fill of the skin being unlocked, from 0 up to below 1. Saved.</summary>
    public float currentProcent;

    /// <summary>The share one won level adds in this level: 0.5 or 0.2.</summary>
    public float procent;

    /// <summary>Index of the skin being unlocked. Saved.</summary>
    public int indexSkin = 1;

    /// <summary>Index of that skin's background. Saved; moves with <see cref="indexSkin"/>.</summary>
    public int indexSkinBG = 1;

    /// <summary>Number of skin pictures.</summary>
    public int maxIndexValue;

    /// <summary>Working fill: the saved fill plus the wins counted in this level.</summary>
    public float _currentProcent;

    /// <summary>Working step.</summary>
    public float _procent;

    /// <summary>Copies the loaded state into the working pair.</summary>
    public void Initial()
    {
        _currentProcent = currentProcent;
        _procent = procent;
    }

    /// <summary>Counts one won level.</summary>
    public void CountingBefore()
    {
        _currentProcent += _procent;
        if (_currentProcent >= 1f)
        {
            OpenSkin();
        }
        else
        {
            currentProcent = _currentProcent;
        }
    }

    /// <summary>Opens the skin being unlocked and moves on to the next one (skins 1 to max − 1, then 1 again).</summary>
    public void OpenSkin()
    {
        currentProcent = 0f;
        if (indexSkin + 1 < maxIndexValue)
        {
            indexSkin += 1;
            indexSkinBG += 1;
        }
        else
        {
            indexSkin = 1;
            indexSkinBG = 1;
        }
    }
}
