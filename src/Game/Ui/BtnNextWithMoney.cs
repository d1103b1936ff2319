using System.Globalization;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The pay-to-skip button: shows its price and whether the money suffices (refreshed each time it is shown), and
/// moves on to the next level when the price can be paid.
/// </summary>
public sealed class BtnNextWithMoney : View
{
    /// <summary>Shows the price.</summary>
    public Text? textCount;

    /// <summary>The button's picture.</summary>
    public Image? button_i;

    /// <summary>[0] shown when the money is short, [1] when it suffices.</summary>
    public Sprite[] sprites = new Sprite[2];

    /// <summary>The price.</summary>
    public int valueMoney;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!HasVM)
        {
            return;
        }

        textCount!.Value = valueMoney.ToString(CultureInfo.InvariantCulture);
        button_i!.Sprite = VM!.GetMoney() < valueMoney ? sprites[0] : sprites[1];
    }

    /// <inheritdoc/>
    protected override void Start() => GetComponent<Button>()!.AddListener(Next);

    /// <summary>Pays the price and moves on; refused (nothing happens) when the money does not cover it.</summary>
    public void Next()
    {
        if (VM!.DecMoney(valueMoney))
        {
            VM.Next();
        }
    }
}
