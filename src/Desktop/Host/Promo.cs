using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Ui;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The --promo flag: puts the promotional hand on the level's interface, above everything, so that recorded
/// trailers show where the player touches. Not part of a normal run.
/// </summary>
internal static class Promo
{
    public const string ObjectName = "PromoHand";

    public static void Attach(World world)
    {
        var canvas = world.FindComponent<Canvas>();
        if (canvas is null || canvas.SceneObject.FindChild(ObjectName) is not null)
        {
            return;
        }

        var hand = canvas.SceneObject.CreateChild(ObjectName, new Vector3(world.ScreenWidth + 200f, -100f, 0f));
        var image = hand.AddComponent<Image>();
        image.Sprite = new Sprite("hand", new Vector2(120, 120));
        image.SetNativeSize();
        image.Order = 10_000;
        hand.AddComponent<MarketingHand>();
    }
}
