using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The rescue offer's pop-up: a dimmed screen, a card with the countdown ring, revive and no thanks. Stands in for
/// the HUD's own builder while that one looks for its card under the wrong object.
/// </summary>
internal static class RescueLook
{
    public static UIRescue Build(Transform layer)
    {
        RectTransform holder = UiFactory.Stretched("Rescue", layer);
        Image card = UiFactory.Popup("Dim", holder.Transform, new Vector2(900f, 1100f));
        Label title = UiFactory.Label("Title", card.Transform, "SECOND CHANCE?", 84f, UiFactory.Look.Glyph, new Vector2(820f, 120f), new Vector2(0f, 410f));
        title.Wrap = false;
        Image ring = UiFactory.Image("Ring", card.Transform, new Vector2(320f, 320f), UiFactory.Look.PrimaryGreen, new Vector2(0f, 90f), cornerRadius: 160f);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.RaycastTarget = false;
        Image hole = UiFactory.Image("Hole", ring.Transform, new Vector2(250f, 250f), Color.White, cornerRadius: 125f);
        hole.RaycastTarget = false;
        Label number = UiFactory.Label("Number", ring.Transform, "5", 140f, UiFactory.Look.Glyph, new Vector2(240f, 200f));
        number.RaycastTarget = false;
        Button yes = UiFactory.PrimaryButton("Revive", card.Transform, "REVIVE", new Vector2(0f, -260f));
        Button no = HudWidgets.TextButton(card.Transform, "NoThanks", "No thanks", new Vector2(0f, -440f));
        UIRescue rescue = holder.Object.AddComponent<UIRescue>();
        rescue.iGauge = ring;
        rescue.tNumber = number;
        rescue.bYes = yes;
        rescue.bNoThanks = no;
        holder.Object.SetActive(false);
        return rescue;
    }
}
