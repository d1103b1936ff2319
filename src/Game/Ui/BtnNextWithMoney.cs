using System.Globalization;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The pay-to-skip button: shows its price and whether the money suffices (refreshed each time it is shown), and
/// moves on to the next level when the price can be paid. A refused press says why in <see cref="refusal"/>, for
/// <see cref="refusalSeconds"/>: a button that silently does nothing reads as broken.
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

    /// <summary>Where a refused press says why (the price and what is missing); nothing is said when unset.</summary>
    public Text? refusal;

    /// <summary>How long the reason stays, in seconds.</summary>
    public float refusalSeconds = 3f;

    private Routine? _clearRefusal;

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

    /// <summary>Pays the price and moves on; when the money does not cover it, says why and stays.</summary>
    public void Next()
    {
        if (VM!.DecMoney(valueMoney))
        {
            VM.Next();
            return;
        }

        if (refusal is not null)
        {
            refusal.Value = RefusalText(valueMoney, VM.GetMoney());
            _clearRefusal?.Stop();
            _clearRefusal = StartRoutine(ClearRefusal());
        }
    }

    /// <summary>
    /// Why a skip is refused: paying must leave at least one ruby, so the money has to be above the price.
    /// </summary>
    public static string RefusalText(int price, int money)
    {
        var c = CultureInfo.InvariantCulture;
        var missing = Math.Max(1, price + 1 - money);
        return string.Create(c, $"Skipping needs more than {price} rubies: {missing} to go.");
    }

    private IEnumerator<Wait> ClearRefusal()
    {
        yield return Wait.Seconds(refusalSeconds);
        refusal!.Value = string.Empty;
    }
}
