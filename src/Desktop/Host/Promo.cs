using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The --promo flag: puts the promotional hand on the level's interface, above everything, so that recorded
/// trailers show where the player touches. Not part of a normal run.
/// </summary>
internal static class Promo
{
    public static void Attach(World world)
    {
        var canvas = world.FindComponent<Canvas>();
        if (canvas is null || canvas.SceneObject.FindChild("PromoHand") is not null)
        {
            return;
        }

        UiTemplates.AddPromoHand(canvas.SceneObject);
    }
}
